using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Rookshot.Engine.Scenes;
using Rookshot.Engine.Shattering;

namespace Rookshot.Bench.Shattering;

/// <summary>
/// The first shatters of a run, in this process, as <see cref="FirstShatterBenchmarks"/> measures them,
/// for a shipped (ReadyToRun) build, which BenchmarkDotNet cannot drive: publish the bench as
/// <c>scripts/profile-frames</c> does (or with <c>-r linux-x64 -p:PublishReadyToRun=true
/// -p:SelfContained=true -o DIR</c>, DIR inside the checkout, where the assets are found) and start
/// <c>DIR/Rookshot.Bench first-shatter</c> once per sample.
/// Prints, in ms: the slowest of the level's first 40 frames (its load), the first shatter with its
/// frame, the slowest of the 30 frames after it, and a second prop's shatter with its frame.
/// </summary>
internal static class FirstShatterProfile
{
    public static int Run()
    {
        using var runtime = GameRuntimes.Make(seed: 1);
        runtime.Scenes.Load("Level7", LoadMode.Single);
        var clock = new Stopwatch();
        double load = 0;
        for (int f = 0; f < 40; f++)
        {
            clock.Restart();
            runtime.Step(1f / 60f);
            load = Math.Max(load, clock.Elapsed.TotalMilliseconds);
        }
        var props = runtime.FindAll<MeshShatter>();
        double Shatter(MeshShatter prop)
        {
            clock.Restart();
            prop.Shatter(prop.Transform.TransformPoint(new Vector3(0.3f, 0.45f, -0.1f)));
            runtime.Step(1f / 60f);
            return clock.Elapsed.TotalMilliseconds;
        }
        double first = Shatter(props[0]);
        double after = 0;
        for (int f = 0; f < 30; f++)
        {
            clock.Restart();
            runtime.Step(1f / 60f);
            after = Math.Max(after, clock.Elapsed.TotalMilliseconds);
        }
        double second = Shatter(props[1]);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"load {load:F2} first {first:F2} after {after:F2} second {second:F2}"));
        return 0;
    }
}
