using Rookshot.Desktop.Tests.Window;

namespace Rookshot.Desktop.Tests.Replay;

/// <summary>Where a replay stops: a recording at its end line, a plain script where the command line says, a damaged file not at all.</summary>
public sealed class ReplayEndTests : IDisposable
{
    private const string Header = "{\"header\": \"rookshot recording\", \"seed\": 0, \"size\": \"540x960\", \"startScene\": \"Ticks\"}";
    private const string PlayersSave = "{ \"Level\": 4, \"MaxLevelReached\": 4 }\n";

    private readonly string _dir = Directory.CreateTempSubdirectory("rookshot-replay-end-").FullName;

    public ReplayEndTests()
    {
        // A line every fifth frame tells how far a run went.
        Directory.CreateDirectory(In("scenes"));
        File.WriteAllText(Path.Combine(In("scenes"), "Ticks.scene.json"), """
            { "name": "Ticks", "objects": [ { "components": [ { "type": "LogProbe", "_text": "tick", "_everyFrames": 5 } ] } ] }
            """);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string In(string name) => Path.Combine(_dir, name);

    /// <summary>The script's lines, "|" between them and "H" for the recording header.</summary>
    private string Script(string lines)
    {
        var path = In("input.jsonl");
        File.WriteAllText(path, string.Join('\n', lines.Split('|').Select(l => l == "H" ? Header : l)) + "\n");
        return path;
    }

    [Theory]
    // A recording that lost its header line: played, it would start from the player's own progress.
    [InlineData("{\"frame\": 1, \"key\": \"W\"}|{\"frame\": 2, \"dt\": 0.0167}|{\"frame\": 3, \"key\": \"W\"}", "--frames 30",
        "input.jsonl:2: a line with \"dt\" belongs to a recording, but the first line is no recording header")]
    [InlineData("{\"frame\": 1, \"key\": \"W\"}|{\"frame\": 40, \"end\": true}", "",
        "input.jsonl:2: a line with \"end\" belongs to a recording")]
    // Ends that would keep a headless replay running for hours or for ever.
    [InlineData("H|{\"frame\": 5, \"key\": \"W\"}|{\"frame\": 10000000, \"end\": true}", "",
        "input.jsonl:3: \"end\" at frame 10000000 lies more than 36000 frames (10 minutes) past the last input, at frame 5")]
    [InlineData("H|{\"frame\": 5, \"key\": \"W\"}|{\"frame\": 36006, \"end\": true}", "",
        "input.jsonl:3: \"end\" at frame 36006 lies more than 36000 frames")]
    [InlineData("H|{\"frame\": 5, \"key\": \"W\"}|{\"frame\": 9223372036854775807, \"end\": true}", "",
        "input.jsonl:3: \"end\" at frame 9223372036854775807 lies more than 36000 frames")]
    [InlineData("H|{\"frame\": 5, \"key\": \"W\"}|{\"frame\": 9223372036854775808, \"end\": true}", "",
        "input.jsonl:3: \"frame\" must be a whole number from 1 to 9223372036854775807, found \"9223372036854775808\"")]
    public void ADamagedRecording_IsRefusedInOneLine_AndThePlayersSaveIsLeftAlone(string lines, string args, string fault)
    {
        var home = In("home");
        var save = Path.Combine(home, "rookshot", "prefs.json");
        Directory.CreateDirectory(Path.GetDirectoryName(save)!);
        File.WriteAllText(save, PlayersSave);
        var temp = Directory.CreateDirectory(In("tmp")).FullName;
        string[] command = ["--headless", "--input", Script(lines), "--scene-dir", In("scenes"), .. args.Split(' ', StringSplitOptions.RemoveEmptyEntries)];
        using (var run = WindowProgram.Start(command, new Dictionary<string, string> { ["XDG_DATA_HOME"] = home, ["TMPDIR"] = temp }, unset: ["DISPLAY"]))
        {
            Assert.True(run.WaitForExit(30) == 2, run.Transcript);
            var line = Assert.Single(run.Errors);
            Assert.StartsWith("rookshot: ", line, StringComparison.Ordinal);
            Assert.Contains(fault, line, StringComparison.Ordinal);
            Assert.Equal("", run.Stdout);
        }
        Assert.Equal(PlayersSave, File.ReadAllText(save));
        Assert.Equal(["prefs.json"], Directory.GetFileSystemEntries(Path.GetDirectoryName(save)!).Select(Path.GetFileName));
        Assert.Empty(Directory.GetFileSystemEntries(temp));
    }

    [Theory]
    [InlineData("H|{\"frame\": 5, \"key\": \"W\"}|{\"frame\": 40, \"end\": true}", "", 40)]
    // The end line is where the run stopped, whatever a damaged file has after it.
    [InlineData("H|{\"frame\": 5, \"key\": \"W\"}|{\"frame\": 40, \"end\": true}|{\"frame\": 50, \"key\": \"W\"}", "", 40)]
    // Ten minutes of frames after the last time step, to the frame.
    [InlineData("H|{\"frame\": 5, \"dt\": 0.0167}|{\"frame\": 36005, \"end\": true}", "", 36005)]
    // A recording killed before its end line stops at its last line.
    [InlineData("H|{\"frame\": 5, \"key\": \"W\"}|{\"frame\": 15, \"key\": \"W\"}", "", 15)]
    // The command line wins over the end, shorter or longer.
    [InlineData("H|{\"frame\": 5, \"key\": \"W\"}|{\"frame\": 40, \"end\": true}", "--frames 25", 25)]
    [InlineData("H|{\"frame\": 5, \"key\": \"W\"}|{\"frame\": 40, \"end\": true}", "--frames 60", 60)]
    // A plain script runs as long as it is told to.
    [InlineData("{\"frame\": 5, \"key\": \"W\"}|{\"frame\": 12, \"key\": \"W\"}", "--frames 30", 30)]
    public void AReplay_StopsAtItsEnd_OrWhereTheCommandLineSays(string lines, string args, long lastFrame)
    {
        var (code, stdout, stderr) = WindowProgram.RunHeadless(
            ["--headless", "--input", Script(lines), "--scene-dir", In("scenes"), "--start-scene", "Ticks", "--data-dir", In("data"),
                .. args.Split(' ', StringSplitOptions.RemoveEmptyEntries)], seconds: 60);
        Assert.True(code == 0, stderr);
        Assert.Equal($"tick: frame {lastFrame}", stdout.TrimEnd('\n').Split('\n')[^1]);
    }
}
