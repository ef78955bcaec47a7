using System.Diagnostics;
using System.Globalization;
using Rookshot.Engine.Core;

namespace Rookshot.Bench.Shattering;

/// <summary>
/// A quick look at <see cref="LiveShatterBenchmarks"/> without BenchmarkDotNet: <c>Rookshot.Bench
/// live-shatter [worlds]</c> prints, per prop, the median, 90th percentile and worst of the split
/// plus its physics step over fresh worlds (seeds 3 on), in ms, with the split alone, a step
/// of the same world without a shatter for comparison, and where Jitter spent the step.
/// </summary>
internal static class LiveShatterProbe
{
    public static int Run(string[] args)
    {
        int worlds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 30;
        var clock = new Stopwatch();
        foreach (var prop in LiveShatterBenchmarks.Props)
        {
            var both = new List<double>();
            var splits = new List<double>();
            var plain = new List<double>();
            var stages = new double[(int)Jitter2.World.Timings.Last];
            // The first world pays for code compiled on first use.
            for (int r = -1; r < worlds; r++)
            {
                using var world = new LiveShatterWorld(prop, seed: 3 + Math.Max(r, 0));
                clock.Restart();
                world.Runtime.Step(Clock.FixedDelta);
                double step = clock.Elapsed.TotalMilliseconds;
                clock.Restart();
                world.Shatter();
                double split = clock.Elapsed.TotalMilliseconds;
                world.Runtime.Step(Clock.FixedDelta);
                double total = clock.Elapsed.TotalMilliseconds;
                if (r < 0) continue;
                var timings = world.Runtime.Physics.Jitter.DebugTimings;
                for (int k = 0; k < stages.Length; k++) stages[k] += timings[k];
                plain.Add(step);
                splits.Add(split);
                both.Add(total);
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{prop,-10} split+step {Summary(both)} | split {Summary(splits)} | step without a shatter {Summary(plain)}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{"",-10} the step's narrow phase {stages[(int)Jitter2.World.Timings.NarrowPhase] / worlds:F3}, broad phase {stages[(int)Jitter2.World.Timings.BroadPhase] / worlds:F3}, solve {stages[(int)Jitter2.World.Timings.Solve] / worlds:F3} (means)"));
        }
        return 0;
    }

    private static string Summary(List<double> times)
    {
        times.Sort();
        return string.Create(CultureInfo.InvariantCulture,
            $"median {times[times.Count / 2]:F3} p90 {times[times.Count * 9 / 10]:F3} max {times[^1]:F3}");
    }
}
