using Rookshot.Desktop.Tests.Window;

namespace Rookshot.Desktop.Tests.Headless;

/// <summary>--play: a level being written played as the game's level, from a file or by name, without touching the player's save.</summary>
public sealed class PlayProgramTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("rookshot-play-test-").FullName;

    public PlayProgramTests()
    {
        // The bot's level under a name no level list knows, as a designer's new level would be.
        Directory.CreateDirectory(In("levels"));
        File.WriteAllText(In("levels", "MyLevel.scene.json"), File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Bot", "BotLevel.json"))
            .Replace("\"name\":\"Level1\"", "\"name\":\"MyLevel\"", StringComparison.Ordinal));
        File.WriteAllText(In("levels", "Empty.scene.json"), """{ "name": "Empty", "objects": [ { "name": "Ground" } ] }""");
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string In(params string[] parts) => Path.Combine([_dir, .. parts]);

    private static string[] LevelLines(string stdout) =>
        stdout.Split('\n').Where(l => l.StartsWith("level ", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void PlayFile_IsTheLevelEveryTime_AndThePlayersSaveIsNeitherReadNorWritten()
    {
        var home = In("home");
        var save = Path.Combine(home, "rookshot", "prefs.json");
        Directory.CreateDirectory(Path.GetDirectoryName(save)!);
        const string PlayersSave = "{ \"Level\": 9, \"MaxLevelReached\": 9 }\n";
        File.WriteAllText(save, PlayersSave);
        var temp = Directory.CreateDirectory(In("tmp")).FullName;

        using (var run = WindowProgram.Start(["--headless", "--play", In("levels", "MyLevel.scene.json"), "--autoplay", "--levels", "2",
                   "--seed", "3", "--frames", "40000"],
                   new Dictionary<string, string> { ["XDG_DATA_HOME"] = home, ["TMPDIR"] = temp }, unset: ["DISPLAY"]))
        {
            Assert.True(run.WaitForExit(120) == 0, run.Transcript);
            // Level 1 of a fresh folder (not the player's 9), and NEXT LEVEL brings the same scene back.
            var won = LevelLines(run.Stdout);
            Assert.Equal(2, won.Length);
            Assert.Matches(@"^level 1 \(MyLevel\): won, \d+ shots, \d+\.\d s$", won[0]);
            Assert.Matches(@"^level 2 \(MyLevel\): won, \d+ shots, \d+\.\d s$", won[1]);
        }
        Assert.Equal(PlayersSave, File.ReadAllText(save));
        Assert.Equal(["prefs.json"], Directory.GetFileSystemEntries(Path.GetDirectoryName(save)!).Select(Path.GetFileName));
        // The scratch folder it played in is gone.
        Assert.Empty(Directory.GetFileSystemEntries(temp));
    }

    [Theory]
    // By name, found in --scene-dir; the bot stops after one win when --levels is not given.
    [InlineData("NAME", "MyLevel", 0, @"^level 1 \(MyLevel\): won, \d+ shots")]
    [InlineData("FILE", "Empty", 1, @"^no level started within 180 s \(a level needs a LevelLoop on its crows\)$")]
    public void PlayWithAutoplay_WinsTheLevelOnce_OrSaysWhyNotInOneLine(string how, string scene, int expectedCode, string line)
    {
        string[] play = how == "NAME" ? ["--scene-dir", In("levels"), "--play", scene] : ["--play", In("levels", scene + ".scene.json")];
        var (code, stdout, stderr) = ProgramRun.Run(["--headless", .. play, "--autoplay", "--seed", "3", "--data-dir", In("data"), "--frames", "40000"]);
        Assert.True(code == expectedCode, stdout + stderr);
        var told = stdout.Split('\n').Where(l => l.StartsWith("level ", StringComparison.Ordinal) || l.StartsWith("no level", StringComparison.Ordinal));
        Assert.Matches(line, Assert.Single(told));
    }

    [Theory]
    [InlineData("../levels/MyLevel", "--play: \"../levels/MyLevel\" is not a scene name")]
    [InlineData("levels/MyLevel", "--play: \"levels/MyLevel\" is not a scene name")]
    [InlineData("..", "--play: \"..\" is not a scene name")]
    [InlineData("My\nLevel", "--play: \"My\\nLevel\" is not a scene name")]
    [InlineData("Main", "--play: Main is the game's own scene, not a level")]
    [InlineData("NoSuchLevel", "--play: no scene named \"NoSuchLevel\"")]
    [InlineData("missing/NoSuch.scene.json", "--play: no file")]
    public void PlayName_OutsideTheSceneFolders_OrUnknown_IsRefusedInOneLine(string name, string fault)
    {
        var (code, stdout, stderr) = ProgramRun.Run("--headless", "--scene-dir", In("levels"), "--play", name, "--data-dir", In("data"));
        Assert.True(code == 2, stdout + stderr);
        var only = Assert.Single(stderr.TrimEnd('\n').Split('\n'));
        Assert.StartsWith("rookshot: " + fault, only, StringComparison.Ordinal);
        Assert.False(Directory.Exists(In("data")), "a refused --play still made its data folder");
    }
}
