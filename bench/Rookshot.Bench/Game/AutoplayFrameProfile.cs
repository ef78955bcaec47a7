using System.Diagnostics;
using System.Globalization;
using Rookshot.Desktop.Bot;
using Rookshot.Engine.Core;
using Rookshot.Engine.Input;
using Rookshot.Engine.Scenes;
using Rookshot.Engine.Services;
using Rookshot.Game;

namespace Rookshot.Bench.Game;

/// <summary>
/// The bot plays 25 levels headless from the start menu; every frame is timed and its allocation
/// counted. The two frames of each scene load (the one that asks for it and reads its file, the next that builds it) are
/// left out; the bot's own thinking is taken off each frame, as a person's would cost the game nothing.
/// Percentiles over a long run are not what BenchmarkDotNet measures, hence a runner of its own:
/// <c>dotnet run -c Release --project bench/Rookshot.Bench -- autoplay-frames [seed] [levels] [--first-use]</c>;
/// <c>scripts/profile-frames</c> runs it on the shipped build's settings (ReadyToRun). With
/// <c>--first-use</c> each slow frame lists what the runtime did there for the first time; with
/// <c>--spans</c> it prints when each slow frame ran, to find it in a <c>perf record</c>; with
/// <c>--each</c> it lists every frame that allocated, with its level and the share of Jitter's step.
/// </summary>
internal static class AutoplayFrameProfile
{
    public static int Run(string[] args)
    {
        bool firstUse = args.Contains("--first-use");
        var numbers = args.Skip(1).Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
        int seed = numbers.Length > 0 ? int.Parse(numbers[0], CultureInfo.InvariantCulture) : 1;
        int levels = numbers.Length > 1 ? int.Parse(numbers[1], CultureInfo.InvariantCulture) : 25;
        using var recorder = firstUse ? new FirstUseRecorder() : null;
        var result = Play(seed, levels);
        Console.WriteLine(result.Summary());
        Console.WriteLine(result.Wins());
        foreach (var (line, frame) in result.Worst(firstUse ? 25 : 10))
        {
            Console.WriteLine(line);
            // Stopwatch readings are CLOCK_MONOTONIC nanoseconds here: match them to `perf record -k CLOCK_MONOTONIC` samples.
            if (args.Contains("--spans")) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    span {frame.Start} {frame.End}"));
            if (recorder is not null) foreach (var what in recorder.Between(frame.Start, frame.End)) Console.WriteLine(what);
        }
        foreach (var line in result.Allocating(30)) Console.WriteLine(line);
        if (args.Contains("--each")) foreach (var line in result.EachAllocating()) Console.WriteLine(line);
        return result.Failure is null ? 0 : 1;
    }

    public static Profile Play(int seed, int levels, Action<long, Runtime>? afterFrame = null, Action<Runtime>? setup = null)
    {
        GameAssembly.Register();
        var root = BenchPaths.RepoRoot();
        var data = Path.Combine(Path.GetTempPath(), "rookshot-bench-autoplay-" + Guid.NewGuid().ToString("N"));
        Runtime? runtime = null;
        var bot = new Autoplayer(() => runtime);
        var input = new TimedInput(bot);
        var profile = new Profile();
        try
        {
            using (runtime = new Runtime(new RuntimeOptions
            {
                Seed = seed,
                Input = input,
                DataFolder = new DiskDataFolder(data),
                SceneFolders = [Path.Combine(root, "assets", "scenes")],
                TemplateFolders = [Path.Combine(root, "assets", "templates")],
            }))
            {
                setup?.Invoke(runtime);
                runtime.Scenes.Load("StartMenuScene", LoadMode.Single);
                bool wasWon = false;
                for (long frame = 1; frame < 2_000_000; frame++)
                {
                    input.Reset();
                    long jitter = runtime.Physics.JitterStepBytes;
                    long bytes = GC.GetAllocatedBytesForCurrentThread();
                    int collections = GC.CollectionCount(0);
                    var jitTime = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
                    long jitted = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
                    long start = Stopwatch.GetTimestamp();
                    runtime.Step(1f / 60f);
                    long end = Stopwatch.GetTimestamp();
                    long ticks = end - start - input.Ticks;
                    bytes = GC.GetAllocatedBytesForCurrentThread() - bytes - input.Bytes;
                    bool load = runtime.Scenes.LastOperationFrame == frame;
                    bool won = Rookshot.Game.game.GameMonitor.Instance is { IsGameWinned: true };
                    if (won && !wasWon) profile.WinFrames.Add(frame);
                    wasWon = won;
                    profile.Add(frame, ticks, bytes, load, runtime.Scenes.ActiveScene.Name, new FrameSpan(start, end, GC.CollectionCount(0) - collections,
                        System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - jitted - input.Jitted,
                        (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - jitTime - input.JitTime).TotalMilliseconds),
                        runtime.Physics.JitterStepBytes - jitter, bot.WonLevels + 1);
                    afterFrame?.Invoke(frame, runtime);
                    if (bot.Failure is not null) { profile.Failure = bot.Failure; break; }
                    if (bot.WonLevels >= levels && frame > bot.LastWinFrame + 1) break;
                }
                profile.StockHits = runtime.Stock.Hits;
                profile.StockMisses = runtime.Stock.Misses;
            }
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
        return profile;
    }

    /// <summary>The bot behind a stopwatch, so its cost can be taken off the frame.</summary>
    private sealed class TimedInput(IInputSource inner) : IInputSource
    {
        public long Ticks { get; private set; }
        public long Bytes { get; private set; }
        public long Jitted { get; private set; }
        public TimeSpan JitTime { get; private set; }

        public void Reset() => (Ticks, Bytes, Jitted, JitTime) = (0, 0, 0, TimeSpan.Zero);

        public void Sample(long frame, InputSample sample)
        {
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long jitted = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
            var jitTime = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
            long start = Stopwatch.GetTimestamp();
            inner.Sample(frame, sample);
            Ticks += Stopwatch.GetTimestamp() - start;
            Bytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
            Jitted += System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - jitted;
            JitTime += System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - jitTime;
        }
    }

    /// <summary>When a frame ran (stopwatch readings), the collections it saw and what the game thread compiled in it.</summary>
    internal readonly record struct FrameSpan(long Start, long End, int Collections, long Jitted, double JitMs);

    internal sealed class Profile
    {
        private readonly List<(long Frame, double Ms, long Bytes, string Scene, FrameSpan Span)> _frames = new();
        private readonly List<(long Frame, long Bytes, long JitterBytes, string Scene, int Level)> _allocating = new();

        public string? Failure { get; set; }
        public long StockHits { get; set; }
        public long StockMisses { get; set; }
        public int LoadFrames { get; private set; }
        public List<long> WinFrames { get; } = new();

        /// <summary>Of the bytes outside loads, those Jitter's own step allocated (its lists growing).</summary>
        public long JitterBytes { get; private set; }

        public void Add(long frame, long ticks, long bytes, bool load, string scene, FrameSpan span = default, long jitterBytes = 0, int level = 0)
        {
            if (load) { LoadFrames++; return; }
            JitterBytes += jitterBytes;
            if (bytes != 0) _allocating.Add((frame, bytes, jitterBytes, scene, level));
            _frames.Add((frame, ticks * 1000.0 / Stopwatch.Frequency, bytes, scene, span));
        }

        public double Percentile(double p)
        {
            var sorted = _frames.Select(f => f.Ms).Order().ToArray();
            if (sorted.Length == 0) return 0;
            int i = (int)Math.Ceiling(p * sorted.Length) - 1;
            return sorted[Math.Clamp(i, 0, sorted.Length - 1)];
        }

        public long AllocatedBytes => _frames.Sum(f => f.Bytes);
        public int AllocatingFrames => _frames.Count(f => f.Bytes > 0);

        public string Summary() => string.Create(CultureInfo.InvariantCulture,
            $"frames {_frames.Count} (+{LoadFrames} load frames left out){(Failure is null ? "" : ", FAILED: " + Failure)}; " +
            $"median {Percentile(0.5):0.000} ms, p99 {Percentile(0.99):0.000} ms, p99.9 {Percentile(0.999):0.000} ms, max {Percentile(1):0.000} ms; " +
            $"allocating frames {AllocatingFrames}, {AllocatedBytes} B in all ({JitterBytes} B in Jitter's step); copies from stock {StockHits}, built in play {StockMisses}");

        /// <summary>The first win against the others: what a win costs the first time and after.</summary>
        public string Wins()
        {
            var ms = WinFrames.Select(w => _frames.FirstOrDefault(f => f.Frame == w).Ms).ToArray();
            if (ms.Length == 0) return "  no win";
            var rest = ms.Skip(1).Order().ToArray();
            return string.Create(CultureInfo.InvariantCulture,
                $"  win frames: first {ms[0]:0.000} ms (frame {WinFrames[0]}), the other {rest.Length}: median {(rest.Length > 0 ? rest[rest.Length / 2] : 0):0.000} ms, max {(rest.Length > 0 ? rest[^1] : 0):0.000} ms");
        }

        public IEnumerable<string> EachAllocating() => _allocating.Select(f => string.Create(CultureInfo.InvariantCulture,
            $"  frame {f.Frame} ({f.Scene}, level {f.Level}): {f.Bytes} B ({f.JitterBytes} B in Jitter's step)"));

        public IEnumerable<(string Line, FrameSpan Span)> Worst(int n) => _frames.OrderByDescending(f => f.Ms).Take(n)
            .Select(f => (string.Create(CultureInfo.InvariantCulture,
                $"  slow frame {f.Frame} ({f.Scene}): {f.Ms:0.000} ms, {f.Bytes} B" +
                $"{(f.Span.Jitted > 0 ? $", {f.Span.Jitted} methods compiled in {f.Span.JitMs:0.000} ms" : "")}" +
                $"{(f.Span.Collections > 0 ? $", {f.Span.Collections} gen0 collections" : "")}"), f.Span));

        public IEnumerable<string> Allocating(int n) => _frames.Where(f => f.Bytes > 0).GroupBy(f => f.Bytes).OrderByDescending(g => g.Key * g.Count()).Take(n)
            .Select(g => string.Create(CultureInfo.InvariantCulture, $"  {g.Count()} frames of {g.Key} B, e.g. frame {g.First().Frame} ({g.First().Scene})"));
    }
}
