using BenchmarkDotNet.Attributes;
using Rookshot.Engine.Services;

namespace Rookshot.Bench.Core;

/// <summary>
/// What a win costs the game thread in writes, on a real disk: the two progress saves of the win's
/// frame and the finish report sent a frame later. <c>Behind</c> false writes at once on the calling
/// thread (temp file, flush to disk, rename), as a store without a runtime does; true queues them to
/// the runtime's writer, which is idle when each win begins (as after a level of play).
/// </summary>
[MemoryDiagnoser, MedianColumn, MaxColumn]
public class SaveBenchmarks
{
    private string _root = null!;
    private WriteBehind _writes = null!;
    private PrefsStore _prefs = null!;
    private AnalyticsService _analytics = null!;
    private int _level;

    private static readonly KeyValuePair<string, object>[] s_report =
    [
        new("level_number", "3"), new("level_name", "Level3"), new("level_count", 4), new("level_diff", "Game Does not have difficulty"),
        new("level_loop", "Game Does not looped"), new("level_random", false), new("level_type", "normal"),
        new("game_mode", "Game Does not have modes"), new("result", "win"), new("time", 12),
        new("progress", "No need controll of level progress in this game"), new("continue", "there is no ads"),
    ];

    [Params(false, true)]
    public bool Behind { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "rookshot-bench-save-" + Guid.NewGuid().ToString("N"));
        var folder = new DiskDataFolder(_root);
        _writes = new WriteBehind();
        _prefs = new PrefsStore(folder) { Writes = Behind ? _writes : null };
        _analytics = new AnalyticsService(folder, maxFileBytes: long.MaxValue) { Writes = Behind ? _writes : null };
        _prefs.SetInt("Level", 1);
        _prefs.SetInt("MaxLevelReached", 1);
    }

    [IterationSetup]
    public void IterationSetup() => _writes.Flush();

    [GlobalCleanup]
    public void Cleanup()
    {
        _writes.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark]
    public void WinSavesProgress()
    {
        _level++;
        _prefs.SetInt("MaxLevelReached", _level + 1);
        _prefs.SetInt("Level", _level + 1);
    }

    [Benchmark]
    public void FinishReportSent()
    {
        _analytics.ReportEvent("level_finish", s_report);
        _analytics.Send();
    }
}
