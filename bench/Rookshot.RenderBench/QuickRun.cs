/*
 * Drives the BenchmarkDotNet classes by hand, calling their setup, frame and cleanup methods in
 * turn. Run times the bare loop against the engine's frame, then RunLevel times Level10 with
 * anti-aliasing off and on, all in one shared window. Measure and Median do the arithmetic here
 * and for SmoothingRun.
 */
using System.Diagnostics;

namespace Rookshot.RenderBench;

/// <summary>
/// A quick look without BenchmarkDotNet (<c>--quick [frames]</c>): both loops side by side in rounds,
/// the first round counting as warm-up, with the medians of the rest.
/// </summary>
internal static class QuickRun
{
    /// <summary>
    /// Must be at least 2: the first round is dropped, and Median of an empty list would index -1
    /// and throw.
    /// </summary>
    private const int Rounds = 5;

    public static void Run(int frames)
    {
        // Set before the first setup, so that OpenWindow keeps its window for later calls and the
        // cleanups leave it open, those in RunLevel included.
        Rendering.FrameBenchmarks.ShareWindow = true;
        var bench = new Rendering.FrameBenchmarks();
        var bare = new List<double>();
        var ours = new List<double>();
        for (int round = 0; round < Rounds; round++)
        {
            bench.SetupBare();
            double b = Measure(bench.BareRaylib, frames);
            bench.Cleanup();
            bench.SetupRookshot();
            // Read after setup, so the 180 frames run there don't count. Measure's 30 warm-up
            // frames do, hence the division by frames + 30.
            long before = GC.GetAllocatedBytesForCurrentThread();
            double r = Measure(bench.RookshotFrame, frames);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            bench.Cleanup();
            Console.WriteLine($"round {round + 1}: bare raylib {b:0.00} ms ({1000 / b:0} fps), rookshot {r:0.00} ms ({1000 / r:0} fps), ratio {r / b:0.00}, {allocated / (frames + 30)} B/frame");
            if (round == 0) continue;
            bare.Add(b);
            ours.Add(r);
        }
        double mb = Median(bare), mr = Median(ours);
        Console.WriteLine($"median: bare raylib {mb:0.00} ms ({1000 / mb:0} fps), rookshot {mr:0.00} ms ({1000 / mr:0} fps), ratio {mr / mb:0.00}");
        RunLevel(frames);
    }

    /// <summary>Level10 with anti-aliasing off and on, alternating, in the same rounds.</summary>
    private static void RunLevel(int frames)
    {
        var off = new List<double>();
        var on = new List<double>();
        for (int round = 0; round < Rounds; round++)
        {
            foreach (bool aa in (ReadOnlySpan<bool>)[false, true])
            {
                // Set before Setup, which copies the value into the presenter it makes.
                var level = new Rendering.LevelFrameBenchmarks { AntiAliasing = aa };
                level.Setup();
                long before = GC.GetAllocatedBytesForCurrentThread();
                double ms = Measure(level.LevelFrame, frames);
                long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                level.Cleanup();
                Console.WriteLine($"round {round + 1}: Level10, anti-aliasing {(aa ? "on" : "off")}: {ms:0.00} ms ({1000 / ms:0} fps), {allocated / (frames + 30)} B/frame");
                if (round > 0) (aa ? on : off).Add(ms);
            }
        }
        double mOff = Median(off), mOn = Median(on);
        Console.WriteLine($"median: Level10 anti-aliasing off {mOff:0.00} ms ({1000 / mOff:0} fps), on {mOn:0.00} ms ({1000 / mOn:0} fps)");
    }

    /// <summary>Milliseconds per frame over <paramref name="frames"/>, after 30 to warm up.</summary>
    internal static double Measure(Action frame, int frames)
    {
        for (int i = 0; i < 30; i++) frame();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) frame();
        return sw.Elapsed.TotalMilliseconds / frames;
    }

    internal static double Median(List<double> values)
    {
        // Sorts the caller's list in place. An even count takes the mean of the middle two: 3, 4,
        // 6, 9 gives 5.
        values.Sort();
        int n = values.Count;
        return n % 2 == 1 ? values[n / 2] : (values[n / 2 - 1] + values[n / 2]) / 2;
    }
}
