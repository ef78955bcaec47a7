using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Rookshot.Desktop.Tests.Window;

/// <summary>
/// The hook learned from its hint alone, in the real window: the test does what the gloved hand shows
/// (press where it presses, drag as it drags, hold, let go) with xdotool, and the first try must pull
/// the player to the board. The hand's points come from the program's own debug line; the window is
/// the viewport's 540 × 960, so a viewport pixel (y up) is a window pixel with y flipped.
/// </summary>
public sealed partial class HookHintWindowTests : IDisposable
{
    private const int Height = 960;
    // Clear of crows, boards and buttons on both levels: the click that sends the tap hint away.
    private const int DismissX = 60, DismissY = 880;

    private readonly string _data = Directory.CreateTempSubdirectory("rookshot-hookhint-").FullName;

    private readonly DisplayLease _display = XServer.Lease();

    public void Dispose()
    {
        _display.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    [GeneratedRegex(@"^hook hint: press (?<px>[-\d.]+),(?<py>[-\d.]+) release (?<rx>[-\d.]+),(?<ry>[-\d.]+)$")]
    private static partial Regex HintLine();

    private int Learned()
    {
        try
        {
            var prefs = JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(Path.Combine(_data, "prefs.json")));
            return prefs?.GetValueOrDefault("HookHintLearned") ?? 0;
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            return 0;
        }
    }

    [WindowFact(NeedsXdotool = true)]
    public void Level3_DoingWhatTheHandShows_PullsOnTheFirstTry() => FollowTheHand(3, turnsFirst: false);

    [WindowFact(NeedsXdotool = true)]
    public void Level4_TurningTowardTheBoard_ThenDoingWhatTheHandShows_PullsOnTheFirstTry() => FollowTheHand(4, turnsFirst: true);

    private void FollowTheHand(int level, bool turnsFirst)
    {
        File.WriteAllText(Path.Combine(_data, "prefs.json"), $"{{\"Level\":{level},\"MaxLevelReached\":{level}}}");
        using var game = WindowProgram.Start(["--start-scene", "Main", "--data-dir", _data, "--debug"]);
        var window = game.FindWindow();
        Assert.True(game.WaitForLine(l => l == $"CURRENT LEVEL: {level}", 60), game.Transcript);

        // The tap hint comes first and goes with the first press; a press before the level shows is lost, so press again until it took.
        bool Hinted(string l) => HintLine().IsMatch(l);
        if (turnsFirst)
        {
            Thread.Sleep(1500);
            Xdotool.Click(window, DismissX, DismissY);
            Thread.Sleep(1000);
            // The board shows only as a sliver at the right edge: no hand yet. Turn right a little at a time until it comes.
            Assert.DoesNotContain(game.Lines, Hinted);
            for (int i = 0; i < 12 && !game.Lines.Any(Hinted); i++)
            {
                Drag(window, (270, 700), (240, 700), moves: 6, holdSeconds: 0.9);
                game.WaitForLine(Hinted, 1);
            }
        }
        else
        {
            game.WaitForLine(Hinted, 30, poke: () => Xdotool.Click(window, DismissX, DismissY));
        }
        Thread.Sleep(300);
        var last = game.Lines.LastOrDefault(Hinted);
        Assert.True(last is not null, $"the hook hint never showed\n{game.Transcript}");
        Assert.Equal(0, Learned());

        var m = HintLine().Match(last!);
        var press = ToWindow(m, "px", "py");
        var release = ToWindow(m, "rx", "ry");
        // About a second of drag, then the hand's hold while the view catches up, then the release.
        Drag(window, press, release, moves: 20, holdSeconds: 0.8);

        var until = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < until && Learned() == 0) Thread.Sleep(100);
        Assert.True(Learned() == 1, $"no pull after the drag {press} -> {release}\n{game.Transcript}");
    }

    private static (int X, int Y) ToWindow(Match m, string x, string y) =>
        ((int)MathF.Round(float.Parse(m.Groups[x].Value, CultureInfo.InvariantCulture)),
         Height - (int)MathF.Round(float.Parse(m.Groups[y].Value, CultureInfo.InvariantCulture)));

    /// <summary>Press, move in even steps 50 ms apart, hold still, let go: one xdotool run, so the timing is the test's own.</summary>
    private static void Drag(string window, (int X, int Y) from, (int X, int Y) to, int moves, double holdSeconds)
    {
        var args = new List<string> { "mousemove", "--window", window, S(from.X), S(from.Y), "mousedown", "1", "sleep", "0.1" };
        for (int i = 1; i <= moves; i++)
        {
            float k = i / (float)moves;
            args.AddRange(["mousemove", "--window", window, S((int)MathF.Round(from.X + (to.X - from.X) * k)), S((int)MathF.Round(from.Y + (to.Y - from.Y) * k)), "sleep", "0.05"]);
        }
        args.AddRange(["sleep", holdSeconds.ToString(CultureInfo.InvariantCulture), "mouseup", "1"]);
        Xdotool.Run([.. args]);
    }

    private static string S(int v) => v.ToString(CultureInfo.InvariantCulture);
}
