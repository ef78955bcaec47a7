using System.Globalization;
using System.Numerics;
using System.Reflection;
using Rookshot.Engine.Core;
using Rookshot.Engine.Physics;

namespace Rookshot.Bench.Game;

/// <summary>
/// The same 25-level autoplay, writing per frame a fingerprint of every live object's creation
/// numbers and active flag, one of those with every pose (and the game clock), and one leaving out
/// what rigidbodies carry, so that two builds can be compared frame by frame:
/// <c>autoplay-digest SEED [LEVELS] &gt; FILE</c>, then compare the files (DIGEST_DUMP=FRAME lists
/// that frame's objects on stderr, DIGEST_BODIES=1 every frame's bodies).
/// </summary>
internal static class AutoplayDigest
{
    public static int Run(string[] args)
    {
        int seed = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1;
        int levels = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 25;
        var output = Console.Out;
        var result = AutoplayFrameProfile.Play(seed, levels, (frame, runtime) =>
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{frame} {Structure(runtime):x16} {Fingerprint(runtime):x16} {Fingerprint(runtime, skipBodies: true):x16}"));
            if (Environment.GetEnvironmentVariable("DIGEST_BODIES") == "1")
                foreach (var o in runtime.Objects) if (o.IsAlive && o.GetComponent<Rigidbody>() is { } rb) Console.Error.WriteLine($"{frame} {o.CreationIndex} {o.Name} {o.Transform.LocalPosition:R} {rb.Velocity:R} {rb.IsSleeping}");
            if (Environment.GetEnvironmentVariable("DIGEST_DUMP") == frame.ToString(CultureInfo.InvariantCulture))
                foreach (var o in runtime.Objects) if (o.IsAlive) Console.Error.WriteLine($"{o.CreationIndex} {o.Name} {o.ActiveSelf} {o.Transform.LocalPosition} {o.Transform.LocalRotation} {o.Transform.LocalScale}");
        });
        Console.Error.WriteLine(result.Summary());
        return result.Failure is null ? 0 : 1;
    }

    /// <summary>
    /// Plays the seed in this process without and then with what play reuses or makes ahead (parked
    /// bodies, stocked copies readied during the load), after a warm-up play, and names the first
    /// frame whose fingerprint differs. Resting props settle the same way only within one process (Jitter's
    /// pair set hashes with the process's seed), so only this compares physics bit for bit:
    /// <c>autoplay-compare SEED [LEVELS] [off|room]</c> (off: both runs without, as a control; room:
    /// both reuse, the first without and the second with the room loads make in Jitter's lists).
    /// </summary>
    public static int Compare(string[] args)
    {
        int seed = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1;
        int levels = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 25;
        bool control = args.Length > 3 && args[3] == "off";
        bool room = args.Length > 3 && args[3] == "room";
        // A first play fills what the process keeps (templates read once take creation numbers),
        // so that the two compared plays start alike.
        Collect(seed, levels, park: room, room: !room);
        var first = Collect(seed, levels, park: room, room: !room);
        var second = Collect(seed, levels, park: room || !control, room: true);
        int n = Math.Min(first.Count, second.Count);
        for (int i = 0; i < n; i++)
        {
            if (first[i] == second[i]) continue;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first difference at frame {i + 1} of {n}{(first[i].Structure != second[i].Structure ? " (what exists)" : " (poses)")}"));
            return 1;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{(first.Count == second.Count ? "identical" : "different lengths")}: {first.Count} / {second.Count} frames"));
        return first.Count == second.Count ? 0 : 1;
    }

    private static List<(ulong Structure, ulong Poses)> Collect(int seed, int levels, bool park, bool room = true)
    {
        var frames = new List<(ulong, ulong)>(20_000);
        var result = AutoplayFrameProfile.Play(seed, levels,
            (frame, runtime) =>
            {
                frames.Add((Structure(runtime), Fingerprint(runtime)));
                if (Environment.GetEnvironmentVariable("DIGEST_DUMP") == frame.ToString(CultureInfo.InvariantCulture))
                    foreach (var o in runtime.Objects) if (o.IsAlive) Console.Error.WriteLine($"{(park ? "P" : "-")} {o.CreationIndex} {o.Name} {o.ActiveSelf} {o.Transform.LocalPosition:R} {o.Transform.LocalRotation:R} {o.Transform.LocalScale:R}");
            },
            runtime =>
            {
                runtime.Physics.Park.Enabled = park;
                runtime.Physics.MakesRoom = room;
                // Each world counts its own creations from 0, so both runs number their objects alike.
                runtime.Stock.ReadyAhead = park;
            });
        Console.Error.WriteLine((park ? "reusing" : "plain") + (room ? ", room: " : ": ") + result.Summary());
        return frames;
    }

    /// <summary>Creation numbers and active flags only: what play made and in which order, whatever the poses.</summary>
    public static ulong Structure(Runtime runtime)
    {
        ulong h = 14695981039346656037UL;
        var objects = runtime.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.IsAlive) continue;
            h = Mix(h, (ulong)o.CreationIndex);
            h = Mix(h, o.ActiveSelf ? 1UL : 0UL);
            var components = o.Components;
            for (int k = 0; k < components.Count; k++) h = Mix(h, (ulong)components[k].CreationIndex);
        }
        return h;
    }

    /// <param name="skipBodies">Leave out what rigidbodies carry: resting props settle a little differently from one process to the next.</param>
    public static ulong Fingerprint(Runtime runtime, bool skipBodies = false)
    {
        ulong h = 14695981039346656037UL;
        h = Mix(h, BitConverter.DoubleToUInt64Bits(runtime.Clock.GameTime));
        var objects = runtime.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.IsAlive || (skipBodies && o.GetComponentInParent<Rigidbody>() is not null)) continue;
            h = Mix(h, (ulong)o.CreationIndex);
            h = Mix(h, o.ActiveSelf ? 1UL : 0UL);
            var t = o.Transform;
            h = Mix(h, t.LocalPosition);
            h = Mix(h, t.LocalScale);
            var r = t.LocalRotation;
            h = Mix(h, new Vector3(r.X, r.Y, r.Z));
            h = Mix(h, BitConverter.SingleToUInt32Bits(r.W));
            var components = o.Components;
            for (int k = 0; k < components.Count; k++) h = Mix(h, (ulong)components[k].CreationIndex);
        }
        return h;
    }

    private static ulong Mix(ulong h, Vector3 v) =>
        Mix(Mix(Mix(h, BitConverter.SingleToUInt32Bits(v.X)), BitConverter.SingleToUInt32Bits(v.Y)), BitConverter.SingleToUInt32Bits(v.Z));

    private static ulong Mix(ulong h, ulong v) => (h ^ v) * 1099511628211UL;
}
