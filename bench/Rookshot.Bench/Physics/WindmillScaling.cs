using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Rookshot.Bench.Shattering;
using Rookshot.Engine.Core;
using Rookshot.Engine.Scenes;

namespace Rookshot.Bench.Physics;

/// <summary>
/// How the Windmill level's cost grows as it is copied 1×, 4×, 8×, 16×, 32× and 64× over: copies of
/// its roots as <see cref="WindmillCrowdBenchmark"/> makes them, eight to a row, a ground's width
/// apart (at its 80 m the grounds overlap, so each added row also makes every aim trace meet more
/// ground: <c>--spacing 80</c> shows it). For each size: the load (the copies made, then the two
/// frames that finish them: bodies join, first-frame hooks), best of a few fresh worlds, with and
/// without the collector's pauses in it; the steady frame (best of runs of 60 frames after things
/// settle); the memory each added object keeps (GC totals after a full collection). Then, over
/// 4×..64×, the exponent of a power fit, the worst deviation from the best-fitting c·n·ln n, and
/// the steepest doubling against n ln n (above 0 grows faster there). BenchmarkDotNet would take an
/// hour for the sizes, hence a runner of its own:
/// <c>dotnet run -c Release --project bench/Rookshot.Bench -- windmill-scaling [--batches N] [--loads N] [--spacing M]</c>.
/// </summary>
internal static class WindmillScaling
{
    /// <summary>The level's ground (10 m, scaled 16): copies this far apart stand on grounds that only touch.</summary>
    private const float GroundWidth = 160f;

    private static readonly int[] s_sizes = [1, 4, 8, 16, 32, 64];

    public static int Run(string[] args)
    {
        int batches = (int)Option(args, "--batches", 9);
        int loads = (int)Option(args, "--loads", 3);
        float spacing = Option(args, "--spacing", GroundWidth);
        // Compile and tier the paths once before anything is timed.
        for (int i = 0; i < 3; i++) Measure(16, 3, 1, spacing);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"// copies {spacing} m apart; load: best of {loads}, frame: best of {batches} runs of 60 frames"));
        var rows = new List<Row>();
        Console.WriteLine("size  objects  bodies  load ms  µs/obj  no-GC ms  frame ms  bytes/obj");
        foreach (int size in s_sizes)
        {
            var r = Measure(size, batches, loads, spacing);
            rows.Add(r);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{size,3}×  {r.Objects,7}  {r.Bodies,6}  {r.LoadMs,7:F2}  {r.LoadMs * 1000 / Math.Max(1, r.Objects - rows[0].Objects),6:F2}  {r.LoadWorkMs,8:F2}  {r.FrameMs,8:F4}  {r.BytesPerObject,9:F0}"));
        }
        var fitted = rows.Where(r => r.Size >= 4).ToArray();
        Report("frame", fitted.Select(r => (double)r.Objects).ToArray(), fitted.Select(r => r.FrameMs).ToArray());
        // Load grows with what is added, not with what the first copy already had.
        var added = fitted.Select(r => (double)(r.Objects - rows[0].Objects)).ToArray();
        Report("load", added, fitted.Select(r => r.LoadMs).ToArray());
        // The first collections of a freshly built world come at a size, not at a rate: apart from them, the engine's own share.
        Report("load without GC pauses", added, fitted.Select(r => r.LoadWorkMs).ToArray());
        return 0;
    }

    private static float Option(string[] args, string name, float fallback)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? float.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;
    }

    private static void Report(string what, double[] n, double[] t)
    {
        var (exponent, deviation) = Fit(n, t);
        // Each doubling against what n ln n would add: above 0 grows faster than n log n there.
        double beyond = double.MinValue;
        for (int i = 1; i < n.Length; i++)
            beyond = Math.Max(beyond, t[i] / t[i - 1] / (n[i] * Math.Log(n[i]) / (n[i - 1] * Math.Log(n[i - 1]))) - 1);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what}: exponent {exponent:F3} (4×..64×), worst deviation from c·n·ln n {deviation * 100:F1} %, steepest doubling against n ln n {beyond * 100:+0.0;-0.0} %"));
    }

    /// <summary>The slope of ln t over ln n, and the largest |t / (c n ln n) − 1| for the c that fits best in ratio.</summary>
    internal static (double Exponent, double Deviation) Fit(double[] n, double[] t)
    {
        int k = n.Length;
        double mx = 0, my = 0;
        for (int i = 0; i < k; i++) { mx += Math.Log(n[i]); my += Math.Log(t[i]); }
        mx /= k;
        my /= k;
        double sxy = 0, sxx = 0;
        for (int i = 0; i < k; i++)
        {
            double dx = Math.Log(n[i]) - mx;
            sxy += dx * (Math.Log(t[i]) - my);
            sxx += dx * dx;
        }
        // The geometric mean of the ratios puts the fitted curve through the middle of them.
        double logC = 0;
        for (int i = 0; i < k; i++) logC += Math.Log(t[i] / (n[i] * Math.Log(n[i])));
        double c = Math.Exp(logC / k);
        double worst = 0;
        for (int i = 0; i < k; i++) worst = Math.Max(worst, Math.Abs(t[i] / (c * n[i] * Math.Log(n[i])) - 1));
        return (sxy / sxx, worst);
    }

    private readonly record struct Row(int Size, int Objects, int Bodies, double LoadMs, double LoadWorkMs, double FrameMs, double BytesPerObject);

    private static Row Measure(int size, int batches, int loads, float spacing)
    {
        // Loads are timed on fresh worlds, the best of a few: a busy machine only ever adds time.
        double load = double.MaxValue, work = double.MaxValue;
        for (int i = 1; i < loads; i++)
        {
            using var spare = Build(size, spacing, out double ms, out double paused, out _);
            load = Math.Min(load, ms);
            work = Math.Min(work, ms - paused);
        }
        using var runtime = Build(size, spacing, out double last, out double lastPaused, out double perObject);
        load = Math.Min(load, last);
        work = Math.Min(work, last - lastPaused);
        for (int i = 0; i < 180; i++) runtime.Step(1f / 60f);
        var clock = new Stopwatch();
        double frame = double.MaxValue;
        for (int b = 0; b < batches; b++)
        {
            clock.Restart();
            for (int i = 0; i < 60; i++) runtime.Step(1f / 60f);
            frame = Math.Min(frame, clock.Elapsed.TotalMilliseconds / 60);
        }
        return new Row(size, runtime.Objects.Count, runtime.Physics.BodyCount, load, work, frame, perObject);
    }

    /// <summary>The level loaded, then <paramref name="size"/> − 1 copies of its roots on a grid eight wide, timed from the first copy to the end of the second frame after the last.</summary>
    private static Runtime Build(int size, float spacing, out double loadMs, out double pausedMs, out double bytesPerObject)
    {
        var runtime = GameRuntimes.Make(seed: 1);
        runtime.Scenes.Load("Windmill", LoadMode.Single);
        runtime.Step(1f / 60f);
        runtime.Step(1f / 60f);
        var scene = runtime.Scenes.GetByName("Windmill") ?? throw new InvalidOperationException("Windmill did not load");
        var roots = scene.Roots.ToArray();
        int before = runtime.Objects.Count;
        long bytesBefore = GC.GetTotalMemory(forceFullCollection: true);
        var paused = GC.GetTotalPauseDuration();
        var clock = Stopwatch.StartNew();
        for (int copy = 1; copy < size; copy++)
        {
            var offset = new Vector3(spacing * (copy % 8), 0f, spacing * (copy / 8));
            foreach (var o in roots) SceneObject.Instantiate(o, o.Transform.Position + offset, o.Transform.Rotation);
        }
        runtime.Step(1f / 60f);
        runtime.Step(1f / 60f);
        loadMs = clock.Elapsed.TotalMilliseconds;
        pausedMs = (GC.GetTotalPauseDuration() - paused).TotalMilliseconds;
        long bytesAfter = GC.GetTotalMemory(forceFullCollection: true);
        int added = runtime.Objects.Count - before;
        bytesPerObject = added > 0 ? (bytesAfter - bytesBefore) / (double)added : 0;
        return runtime;
    }
}
