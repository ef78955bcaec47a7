using System.Globalization;
using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Physics;

namespace Rookshot.Bench.Game;

/// <summary>
/// The same 25-level autoplay, writing one fingerprint per frame of every live object's creation
/// numbers and active flag, then of those and every pose (and the game clock), so two builds can be shown to play the same
/// frames bit for bit: <c>autoplay-digest SEED [LEVELS] &gt; FILE</c>, then compare the files.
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
            if (Environment.GetEnvironmentVariable("DIGEST_DUMP") == frame.ToString(CultureInfo.InvariantCulture))
                foreach (var o in runtime.Objects) if (o.IsAlive) Console.Error.WriteLine($"{o.CreationIndex} {o.Name} {o.ActiveSelf} {o.Transform.LocalPosition} {o.Transform.LocalRotation} {o.Transform.LocalScale}");
        });
        Console.Error.WriteLine(result.Summary());
        return result.Failure is null ? 0 : 1;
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
