using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Rookshot.Engine.Physics;
using Rookshot.Engine.Presentation;
using Rookshot.Engine.Scenes;
using Rookshot.Engine.Services;
using Rookshot.Game;
using Rookshot.Game.birds;
using Rookshot.Game.game;
using Rookshot.Game.weapons;
using Rookshot.Tests;

namespace Rookshot.Desktop.Tests.Window;

/// <summary>
/// The hook learned from its hint alone, in the real window, as a new player meets it: first the crows
/// in sight from the start are shot with plain clicks (the hand waits for them), then the test does what
/// the gloved hand shows (press where it presses, drag as it drags, hold, let go) with xdotool, and the
/// first try must pull the player to the board. The crows' pixels come from a world of the same level,
/// seed and viewport run here (the start is the same every time), the kills and the hand's points from
/// the program's own debug lines; the window is the viewport's 540 × 960, so a viewport pixel (y up) is
/// a window pixel with y flipped.
/// </summary>
public sealed partial class HookHintWindowTests : IDisposable
{
    private const int Width = 540, Height = 960;
    private const int Seed = 1;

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
        var crows = CrowsInSight(level);
        File.WriteAllText(Path.Combine(_data, "prefs.json"), $"{{\"Level\":{level},\"MaxLevelReached\":{level}}}");
        using var game = WindowProgram.Start(["--start-scene", "Main", "--data-dir", _data, "--seed", S(Seed), "--debug"]);
        var window = game.FindWindow();
        Assert.True(game.WaitForLine(l => l == $"CURRENT LEVEL: {level}", 60), game.Transcript);

        bool Hinted(string l) => HintLine().IsMatch(l);
        // Nearest first, so no nearer crow takes a shot meant for a farther one. A press before the level
        // shows is lost, so the first crow is clicked again until it falls; from then on every click must kill.
        for (int i = 0; i < crows.Count; i++)
        {
            var (name, at) = crows[i];
            bool Down(string l) => l == $"crow down: {name}";
            for (int tries = i == 0 ? 10 : 1; tries > 0 && !game.Lines.Any(Down); tries--)
            {
                Assert.DoesNotContain(game.Lines, Hinted);
                Xdotool.Click(window, at.X, at.Y);
                game.WaitForLine(Down, i == 0 ? 3 : 20);
            }
            Assert.True(game.Lines.Any(Down), $"the click at {at} did not kill {name}\n{game.Transcript}");
        }

        if (turnsFirst)
        {
            // The board shows only as a sliver at the right edge: no hand yet. Turn right a little at a time until it comes.
            Assert.False(game.WaitForLine(Hinted, 1), game.Transcript);
            for (int i = 0; i < 12 && !game.Lines.Any(Hinted); i++)
            {
                Drag(window, (270, 700), (240, 700), moves: 6, holdSeconds: 0.9);
                game.WaitForLine(Hinted, 1);
            }
        }
        else
        {
            game.WaitForLine(Hinted, 30);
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

    /// <summary>
    /// The crows seen from the start of the level, nearest first, and the window pixel a click on each
    /// must hit, from a world of the same level, seed and viewport; each click is tried there first, so a
    /// miss reads as a miss of the aim, not of the window.
    /// </summary>
    private static List<(string Name, (int X, int Y) At)> CrowsInSight(int level)
    {
        GameAssembly.Register();
        using var t = new TestRuntime(Seed, Path.Combine(Boot.AssetsFolder, "scenes"), [Path.Combine(Boot.AssetsFolder, "templates")], width: Width, height: Height);
        Prefs.SetInt("MaxLevelReached", level);
        Prefs.SetInt("Level", level);
        t.Runtime.Scenes.Load("Main", LoadMode.Single);
        t.Step(4);
        var camera = Camera.Main!;
        var eye = camera.Transform.Position;
        var seen = LevelLoop.Instance!.Birds
            .Select(c => c.Object.GetComponent<BirdOnCollision>()!)
            .Where(b => LevelSurvey.Sees(eye, b))
            .OrderBy(b => Vector3.Distance(eye, b.Transform.Position))
            .ToList();
        Assert.True(seen.Count > 0, $"no crow is in sight at the start of Level{level}");

        var result = new List<(string, (int, int))>();
        var sling = t.Runtime.FindFirst<Rogatka>()!;
        foreach (var crow in seen)
        {
            var s = camera.WorldToScreenPoint(LevelSurvey.AimPoint(crow));
            var at = ((int)MathF.Round(s.X), (int)MathF.Round(s.Y));
            Assert.True(s.Z > 0f && at.Item1 is > 0 and < Width && at.Item2 is > 0 and < Height, $"{crow.Object.Name} is in sight but off the screen at {s}");
            int shots = sling.ShotsFired;
            t.Input.Tap(t.FrameCount + 1, at.Item1, at.Item2, holdFrames: 3);
            t.StepUntil(() => sling.ShotsFired > shots, 60);
            t.StepUntil(() => !crow.IsAlive || !t.Runtime.Objects.Any(o => o.IsAlive && o.Tag == "Shell" && o.GetComponent<Rigidbody>() is not null), 200);
            Assert.False(crow.IsAlive, $"a tap at {at} does not kill {crow.Object.Name}");
            result.Add((crow.Object.Name, (at.Item1, Height - at.Item2)));
        }
        return result;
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
