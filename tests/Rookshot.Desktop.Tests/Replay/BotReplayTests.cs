using Rookshot.Desktop.Tests.Headless;

namespace Rookshot.Desktop.Tests.Replay;

/// <summary>The bot's runs, recorded and played back.</summary>
public sealed class BotReplayTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("rookshot-bot-replay-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string In(string name) => Path.Combine(_dir, name);

    [Theory]
    [InlineData(0, null)]
    [InlineData(7, null)]
    // Held arrows, a held and released H, the pad's buttons and stick must replay as they were played.
    [InlineData(1, "--autoplay-keys")]
    [InlineData(1, "--autoplay-pad")]
    public void TheBotsFirstThreeLevels_Recorded_ReplayToTheSameEventsAndPrefs(int seed, string? device)
    {
        var record = In("run.jsonl");
        string[] drive = device is null ? ["--autoplay"] : ["--autoplay", device];
        var (code, _, stderr) = ProgramRun.Run([.. drive, "--headless", "--levels", "3", "--seed", $"{seed}",
            "--data-dir", In("played"), "--record", record]);
        Assert.True(code == 0, stderr);

        // The seed comes from the recording: none is given here.
        (code, _, stderr) = ProgramRun.Run("--headless", "--input", record, "--data-dir", In("replayed"));
        Assert.True(code == 0, stderr);

        var played = Replays.Events(In("played"));
        Assert.Contains(played, e => e.Contains("\"result\":\"win\"", StringComparison.Ordinal) && e.Contains("Level3", StringComparison.Ordinal));
        Assert.Equal(played, Replays.Events(In("replayed")));
        Assert.Equal(Replays.Prefs(In("played")), Replays.Prefs(In("replayed")));
    }
}
