/*
 * Starts the real program headless in a process of its own, lets its autoplay play 25 levels from
 * one seed, and judges the run by what it leaves behind. ProgramRun.Run returns once the program
 * has ended, so its exit code, its stdout and the analytics file can then be checked against each
 * other. xUnit builds a new instance for each seed, so each run writes into its own temporary
 * folder, which Dispose removes.
 */
using Rookshot.Desktop.Tests.Headless;

namespace Rookshot.Desktop.Tests.Bot;

/// <summary>The bot through the whole campaign, one seed a run (long runs, in a class of their own so they run beside the rest).</summary>
public sealed class BotCampaignTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("rookshot-bot-campaign-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Autoplay_WinsTheTenFixedLevelsInOrder_ThenFifteenDrawnOnes(int seed)
    {
        var data = Path.Combine(_dir, "data" + seed);
        var (code, stdout, stderr) = ProgramRun.Run("--headless", "--autoplay", "--levels", "25", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--data-dir", data, "--frames", "2000000");
        Assert.True(code == 0, stdout + stderr);
        var won = stdout.Split('\n').Where(l => l.StartsWith("level ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(25, won.Length);
        // Index 0 is level 1. The " (" after the number keeps "level 1" from also matching "level
        // 10".
        for (int i = 0; i < 10; i++) Assert.StartsWith($"level {i + 1} (Level{i + 1}): won, ", won[i]);
        Assert.All(won, l => Assert.Matches(@": won, \d+ shots, \d+\.\d s$", l));

        var finishes = File.ReadAllLines(Path.Combine(data, "analytics", "events.jsonl"))
            .Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("event").GetString() == "level_finish")
            .ToArray();
        Assert.Equal(25, finishes.Length);
        Assert.All(finishes, e => Assert.Equal("win", e.GetProperty("params").GetProperty("result").GetString()));
        // Compared in file order, so the switch must fall exactly between the tenth and the
        // eleventh finish: ten fixed levels, then fifteen drawn ones.
        Assert.Equal(Enumerable.Repeat(false, 10).Concat(Enumerable.Repeat(true, 15)),
            finishes.Select(e => e.GetProperty("params").GetProperty("level_random").GetBoolean()));
    }
}
