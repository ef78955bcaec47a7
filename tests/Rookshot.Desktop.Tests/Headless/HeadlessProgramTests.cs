namespace Rookshot.Desktop.Tests.Headless;

public sealed class HeadlessProgramTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rookshot-headless-" + Guid.NewGuid().ToString("N"));

    public HeadlessProgramTests()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "scenes"));
        File.WriteAllText(Path.Combine(_dir, "scenes", "Probe.scene.json"), """
            { "name": "Probe", "objects": [
              { "name": "Talker", "components": [ { "type": "LogProbe", "_text": "hello", "_onCreate": true, "_onStart": true, "_everyFrames": 1 } ] }
            ] }
            """);
        // "_txet" is misspelt on purpose: the tests expect the loader to reject the unknown field
        // and to suggest "_text".
        File.WriteAllText(Path.Combine(_dir, "scenes", "Broken.scene.json"), """
            { "name": "Broken", "objects": [ { "components": [ { "type": "LogProbe", "_txet": "x" } ] } ] }
            """);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Puts the caller's arguments after the shared ones, so a test names only what is special to
    /// it. Tests that need no scenes of their own call ProgramRun directly.
    /// </summary>
    private string[] Common(params string[] more) =>
        ["--headless", "--scene-dir", Path.Combine(_dir, "scenes"), "--data-dir", Path.Combine(_dir, "data"), .. more];

    [Fact]
    public void SmallScene_LogsFrameByFrame_ExactlyAsWritten_AndExitsZero()
    {
        var (code, stdout, stderr) = ProgramRun.Run(Common("--start-scene", "Probe", "--frames", "3"));
        Assert.Equal("", stderr);
        Assert.Equal(0, code);
        // Creation and start print one line each, and "_everyFrames": 1 adds one for each of the
        // three frames, five lines in all. The numbering starts at 1.
        Assert.Equal("hello: created\nhello: started\nhello: frame 1\nhello: frame 2\nhello: frame 3\n", stdout);
        // The log file must repeat stdout to the character, so anything printed past the log, or
        // logged without being printed, breaks this.
        Assert.Equal(stdout, File.ReadAllText(Path.Combine(_dir, "data", "logs", "rookshot.log")));
    }

    /// <summary>
    /// The last case would lead to an existing file if it were joined to the scenes folder, so it
    /// shows that the name itself is refused, not that a file was missing.
    /// </summary>
    [Theory]
    [InlineData("Broken", "Broken.scene.json: $.objects[0].components[0]._txet: LogProbe has no field \"_txet\" (did you mean \"_text\"?)")]
    [InlineData("Nowhere", "no scene named \"Nowhere\"")]
    [InlineData("../scenes/Probe", "is not a scene name")]
    public void UnloadableStartScene_OneLineOnStderr_ExitTwo(string scene, string message)
    {
        var (code, stdout, stderr) = ProgramRun.Run(Common("--start-scene", scene, "--frames", "3"));
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        // The final newline is trimmed first, because Split would otherwise return an empty second
        // entry.
        Assert.Single(stderr.TrimEnd('\n').Split('\n'));
        Assert.StartsWith("rookshot: ", stderr);
        Assert.Contains(message, stderr);
    }

    [Theory]
    [InlineData("--start-scene", "Main", "--frames", "30")]
    [InlineData("--autoplay", "--levels", "1")]
    public void ABrokenLevelReachedInPlay_EndsWithOneLineOnStderr_ExitTwo_AndOneInTheLog(params string[] args)
    {
        // Started from "Main", or from the start menu through its Play button: either way Level1 is reached in play.
        File.WriteAllText(Path.Combine(_dir, "scenes", "Level1.scene.json"), """
            { "name": "Level1", "objects": [ { "components": [ { "type": "LogProbe", "_txet": "x" } ] } ] }
            """);
        var (code, stdout, stderr) = ProgramRun.Run(Common(args));
        Assert.Equal(2, code);
        var line = Assert.Single(stderr.TrimEnd('\n').Split('\n'));
        Assert.StartsWith("rookshot: ", line);
        Assert.Contains("Level1.scene.json: $.objects[0].components[0]._txet: LogProbe has no field \"_txet\"", line);
        // Said once on stderr and once in the log; stdout, the log's copy on screen, does not repeat it.
        Assert.DoesNotContain("_txet", stdout, StringComparison.Ordinal);
        var log = File.ReadAllLines(Path.Combine(_dir, "data", "logs", "rookshot.log"));
        Assert.Equal(line, Assert.Single(log, l => l.Contains("_txet", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "many")]
    [InlineData("--size", "540")]
    [InlineData("--seed", "x")]
    [InlineData("--bogus")]
    [InlineData("--input", "/no/such/file")]
    [InlineData("--screenshot", "/tmp/x.png")]
    public void BadOptions_OneLineOnStderr_ExitTwo(params string[] args)
    {
        // Run without Common, so the refusal has to come from these arguments alone. The
        // screenshot path is well formed, yet it is refused when given with nothing else.
        var (code, _, stderr) = ProgramRun.Run(args);
        Assert.Equal(2, code);
        Assert.Single(stderr.TrimEnd('\n').Split('\n'));
    }

    [Fact]
    public void BrokenInputScript_NamesTheLine_ExitTwo()
    {
        var script = Path.Combine(_dir, "input.jsonl");
        // The first line is valid and the second is not, so the ":2:" in the message shows that
        // lines are counted from 1.
        File.WriteAllText(script, "{\"frame\": 1, \"key\": \"W\"}\n{\"frame\": 2, \"key\": \"Nope\"}\n");
        var (code, _, stderr) = ProgramRun.Run(Common("--start-scene", "Probe", "--frames", "3", "--input", script));
        Assert.Equal(2, code);
        Assert.Contains("input.jsonl:2: unknown key \"Nope\"", stderr);
    }

    [Fact]
    public void QuitOnTheStartMenu_EndsTheRun_WithExitZero()
    {
        // No --frames: without the quit the run would go on until killed. QUIT sits top left.
        var script = Path.Combine(_dir, "quit.jsonl");
        // y counts upwards from the bottom edge, so 898 is near the top of a viewport 960 high.
        // Press and release share one position, which makes them a tap on the button.
        File.WriteAllText(script, """
            {"frame": 5, "pointer": "down", "x": 70, "y": 898}
            {"frame": 7, "pointer": "up", "x": 70, "y": 898}
            """);
        var (code, _, stderr) = ProgramRun.Run("--headless", "--input", script, "--data-dir", Path.Combine(_dir, "data"));
        Assert.Equal("", stderr);
        Assert.Equal(0, code);
    }

    [Fact]
    public void AnInputCoordinateOutOfRange_EndsBeforeTheFirstFrame_WithOneLine_ExitTwo()
    {
        var script = Path.Combine(_dir, "far.jsonl");
        // 1e30 is a valid JSON number, so it passes the parser and has to be caught by the range
        // check.
        File.WriteAllText(script, "{\"frame\": 1, \"pointer\": \"down\", \"x\": 1e30, \"y\": 480}\n");
        var (code, stdout, stderr) = ProgramRun.Run(Common("--start-scene", "Probe", "--frames", "3", "--input", script));
        Assert.Equal(2, code);
        // Probe prints as soon as its object is created, so empty output proves that the script is
        // checked before the scene runs.
        Assert.Equal("", stdout);
        Assert.Equal("rookshot: " + script + ":1: \"x\" = \"1e30\" is out of range (within ±1000000)", Assert.Single(stderr.TrimEnd('\n').Split('\n')));
    }

    [Fact]
    public void Help_PrintsUsage_AndExitsZero()
    {
        var (code, stdout, _) = ProgramRun.Run("--help");
        Assert.Equal(0, code);
        Assert.Contains("--headless", stdout);
    }
}
