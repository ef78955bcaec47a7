using System.Text.RegularExpressions;

namespace Rookshot.Desktop.Tests.Headless;

/// <summary>--survey: how hard each level is, as a table, with the bot's games of seeds 1 to 3.</summary>
public sealed class SurveyProgramTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("rookshot-survey-test-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static string Scenes => Path.Combine(AppContext.BaseDirectory, "assets", "scenes");

    private string Scene(string name, string text)
    {
        var path = Path.Combine(_dir, name + ".scene.json");
        File.WriteAllText(path, text);
        return path;
    }

    // group, level, crows, hidden, boards, farthest, the bot's shots and time, score.
    private const string Row = @"^(\S+)\s+(\S+)\s+(\d+)\s+(\d+)\s+(\d+)\s+(\d+\.\d) m\s+(\d+\.\d)\s+(\d+\.\d) s\s+(\d+\.\d)$";

    [Fact]
    public void Survey_OfTheShippedScenes_ARowPerLevel_TheFixedOnesInOrder_EveryDrawnOneWonByTheBot()
    {
        var (code, stdout, stderr) = ProgramRun.Run("--survey", Scenes);
        Assert.True(code == 0, stdout + stderr);
        Assert.Equal("", stderr);
        var lines = stdout.TrimEnd('\n').Split('\n');
        Assert.Matches(@"^group\s+level\s+crows\s+hidden\s+boards\s+farthest\s+shots\s+time\s+score$", lines[0]);
        var rows = lines.Skip(1).Select(l => Regex.Match(l, Row)).TakeWhile(m => m.Success).ToList();
        Assert.Equal(Enumerable.Range(1, 10).Select(i => "Level" + i), rows.Take(10).Select(m => m.Groups[2].Value));
        Assert.All(rows.Take(10), m => Assert.Equal("fixed", m.Groups[1].Value));

        var drawn = Game.game.LevelRules.DrawnLevels(File.ReadAllText(Path.Combine(Scenes, "Main.scene.json")));
        Assert.Equal(drawn, rows.Skip(10).Select(m => m.Groups[2].Value));
        // The bot won each level for every seed, or the row would have no figures and the run exit 2.
        Assert.All(rows, m => Assert.True(double.Parse(m.Groups[7].Value, System.Globalization.CultureInfo.InvariantCulture) > 0));
        Assert.Contains(lines, l => Regex.IsMatch(l, @"^group 10-14: \d+ levels, mean score \d+\.\d$"));
        Assert.StartsWith($"rookshot: surveyed {10 + drawn.Count} levels", lines[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void Survey_OfALevelNoListNamesYet_MeasuresIt_InGroupDash()
    {
        var file = Scene("MyLevel", File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Bot", "BotLevel.json"))
            .Replace("\"name\":\"Level1\"", "\"name\":\"MyLevel\"", StringComparison.Ordinal));
        var (code, stdout, stderr) = ProgramRun.Run("--survey", file);
        Assert.True(code == 0, stdout + stderr);
        var row = Regex.Match(stdout.Split('\n')[1], Row);
        Assert.True(row.Success, stdout);
        Assert.Equal(("-", "MyLevel"), (row.Groups[1].Value, row.Groups[2].Value));
        // Three crows in view and one behind the wall that a pull shows.
        Assert.Equal(("4", "1", "1"), (row.Groups[3].Value, row.Groups[4].Value, row.Groups[5].Value));
    }

    public static TheoryData<string, string[], string> BadInput => new()
    {
        { "missing", ["nowhere.scene.json"], @"^rookshot: --survey: no such file or folder "".*nowhere\.scene\.json""$" },
        { "broken", ["Broken.scene.json"], @"^rookshot: .*Broken\.scene\.json:3:\d+: .*LevelLoop has no field ""_crowParent""" },
        { "no level", ["Empty.scene.json"], @"^rookshot: .*Empty\.scene\.json: not a level the survey can measure: " },
        { "main", ["Main.scene.json"], @"^rookshot: .*Main\.scene\.json: the game's own scene, not a level$" },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void Survey_OfABadPathOrScene_SaysWhyOnStderr_AndExitsTwo(string why, string[] files, string stderrLine)
    {
        _ = why;
        Scene("Broken", """
            { "name": "Broken", "objects": [
              { "name": "Crows" },
              { "name": "Roster", "components": [ { "type": "LevelLoop", "_crowParent": "#x" } ] }
            ] }
            """);
        Scene("Empty", """{ "name": "Empty", "objects": [ { "name": "Ground" } ] }""");
        Scene("Main", """{ "name": "Main", "objects": [] }""");
        var (code, stdout, stderr) = ProgramRun.Run(["--survey", .. files.Select(f => Path.Combine(_dir, f))]);
        Assert.Equal(2, code);
        Assert.Matches(stderrLine, stderr.Split('\n')[0]);
        Assert.StartsWith("rookshot: surveyed 0 levels", stdout.TrimEnd('\n').Split('\n')[^1], StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(new[] { "--survey" }, "rookshot: --survey needs at least one scene file or folder")]
    [InlineData(new[] { "--survey", "x", "--check" }, "rookshot: --survey is a command of its own; drop --check and --schema")]
    public void Survey_WithoutAPath_OrBesideCheck_IsRefused(string[] args, string message)
    {
        var (code, _, stderr) = ProgramRun.Run(args);
        Assert.Equal(2, code);
        Assert.Equal(message, stderr.TrimEnd('\n'));
    }

    [Fact]
    public void Help_ListsTheSurvey()
    {
        var (code, stdout, _) = ProgramRun.Run("--help");
        Assert.Equal(0, code);
        Assert.Matches(@"(?m)^\s+--survey PATH\.\.\.\s+how hard each level", stdout);
    }
}
