/*
 * Plays short scripted runs of the program and checks what a player would be left with. A test
 * writes its key or pointer events with Script, runs the program for a fixed number of frames,
 * then compares stdout, prefs.json and the analytics events read by Events. Both files are read
 * only after the program has ended, so the tests also cover what is still being written when a run
 * stops.
 */
using System.Text.Json;
using Rookshot.Desktop.Tests.Headless;

namespace Rookshot.Desktop.Tests.Flow;

/// <summary>The real program, headless, on the real scenes: the game flow as a player's data folder sees it.</summary>
public sealed class HeadlessFlowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rookshot-flow-" + Guid.NewGuid().ToString("N"));

    public HeadlessFlowTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Not created here: the program has to make this folder itself.
    /// </summary>
    private string Data => Path.Combine(_dir, "data");

    /// <summary>
    /// Takes one JSON object per line and returns the path for --input. The file name is fixed, so
    /// a second call in the same test would overwrite the first script.
    /// </summary>
    private string Script(string lines)
    {
        var path = Path.Combine(_dir, "input.jsonl");
        File.WriteAllText(path, lines);
        return path;
    }

    /// <summary>
    /// A missing file gives an empty list, so a run that reported nothing fails in the caller's
    /// assertion and not with a file error. Clone detaches each element from the document it was
    /// parsed from.
    /// </summary>
    private List<JsonElement> Events()
    {
        var file = Path.Combine(Data, "analytics", "events.jsonl");
        if (!File.Exists(file)) return new List<JsonElement>();
        return File.ReadAllLines(file).Where(l => l.Length > 0).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }

    [Fact]
    public void DebugRun_WKeyWinsLevel1_AndTheDataFolderHoldsTheProgressAndBothReports()
    {
        var input = Script("""{"frame": 10, "key": "W"}""" + "\n");

        var (code, stdout, stderr) = ProgramRun.Run("--headless", "--debug", "--start-scene", "Main", "--data-dir", Data,
            "--input", input, "--frames", "20");

        Assert.Equal("", stderr);
        Assert.Equal(0, code);
        Assert.Equal("1_________1\nnext scene name: Level1\n2_________1\nCURRENT LEVEL: 1\n16:9\n16:9\n", stdout);
        using (var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(Data, "prefs.json"))))
        {
            // Properties are enumerated in file order, so this pins the order of the keys as well
            // as their values, and fails if any further key is saved.
            Assert.Equal(new[] { ("Level", 2), ("MaxLevelReached", 2) },
                prefs.RootElement.EnumerateObject().Select(p => (p.Name, p.Value.GetInt32())));
        }
        var events = Events();
        Assert.Equal(["level_start", "level_finish"], events.Select(e => e.GetProperty("event").GetString()));
        Assert.All(events, e => Assert.EndsWith("Z", e.GetProperty("at").GetString(), StringComparison.Ordinal));
        var finish = events[1].GetProperty("params");
        Assert.Equal("Level1", finish.GetProperty("level_name").GetString());
        // The name is that of the level just won, while the count is already 2, the same as the
        // Level stored in prefs.json after the win.
        Assert.Equal(2, finish.GetProperty("level_count").GetInt32());
        Assert.Equal("win", finish.GetProperty("result").GetString());
    }

    // The last frame sends the win's report while the progress may still be on its way to the disk.
    [Fact]
    public void ARunEndingTheFrameAfterAWin_LeavesTheProgressAndTheReportOnDisk()
    {
        var input = Script("""{"frame": 10, "key": "W"}""" + "\n");

        // W goes down on frame 10 and the run stops at 11, which leaves a single frame after the
        // win.
        var (code, _, stderr) = ProgramRun.Run("--headless", "--debug", "--start-scene", "Main", "--data-dir", Data,
            "--input", input, "--frames", "11");

        Assert.Equal((0, ""), (code, stderr));
        Assert.Contains("\"Level\": 2", File.ReadAllText(Path.Combine(Data, "prefs.json")), StringComparison.Ordinal);
        var finish = Assert.Single(Events(), e => e.GetProperty("event").GetString() == "level_finish");
        Assert.Equal(2, finish.GetProperty("params").GetProperty("level_count").GetInt32());
    }

    // A player's stray W or Space must not win a level unplayed or throw the progress back to 1.
    [Fact]
    public void PlainRun_IgnoresTheDebugKeys()
    {
        // Both frames lie well inside the 20 that are run, so the keys do reach the program and
        // are ignored there, not merely left unread at the end of the script.
        var input = Script("""{"frame": 10, "key": "W"}""" + "\n" + """{"frame": 12, "key": "Space"}""" + "\n");

        var (code, stdout, stderr) = ProgramRun.Run("--headless", "--start-scene", "Main", "--data-dir", Data, "--input", input, "--frames", "20");

        Assert.Equal((0, ""), (code, stderr));
        Assert.DoesNotContain("Level prefs reloaded", stdout, StringComparison.Ordinal);
        // Progress is first saved by a win, so the absent file shows that W won nothing; the lone
        // level_start below says the same from the analytics side.
        Assert.False(File.Exists(Path.Combine(Data, "prefs.json")));
        Assert.Equal(["level_start"], Events().Select(e => e.GetProperty("event").GetString()));
    }

    [Fact]
    public void StartMenuPlayButton_StartsTheStoredLevel()
    {
        // The start menu's Play button at the bottom centre of a 540 × 960 viewport (pixels from the bottom-left).
        var input = Script("""{"frame": 5, "pointer": "down", "x": 270, "y": 215}""" + "\n" + """{"frame": 6, "pointer": "up", "x": 270, "y": 215}""" + "\n");

        // Without --start-scene the run begins on the start menu. The tap ends on frame 6, which
        // leaves the rest of the 12 frames for Level1 to load and print its lines.
        var (code, stdout, stderr) = ProgramRun.Run("--headless", "--data-dir", Data, "--input", input, "--frames", "12");

        Assert.Equal((0, ""), (code, stderr));
        // The same text as the debug run that starts from Main, so the button leads into the same
        // flow.
        Assert.Equal("1_________1\nnext scene name: Level1\n2_________1\nCURRENT LEVEL: 1\n16:9\n16:9\n", stdout);
    }
}
