using System.Globalization;
using System.Text;
using Rookshot.Engine.Core;
using Rookshot.Engine.Services;
using Rookshot.Game.birds;
using Rookshot.Game.game;
using Rookshot.Game.services;
using Rookshot.Game.ui;
using Rookshot.Game.Tests.Support;
using Rookshot.Tests;

namespace Rookshot.Game.Tests.Playthrough;

/// <summary>Two games played at once on two threads see nothing of each other.</summary>
public sealed class ParallelWorldsTests
{
    private sealed class Ping : ICommand
    {
    }

    private const int Frames = 180;

    // Each world is a different game: another seed, another stored level, other settings and stores.
    private static readonly (int Seed, int Level)[] s_worlds = [(3, 1), (11, 4)];

    [Fact]
    public void TwoGamesOnTwoThreads_PlayExactlyAsEachDoesAlone()
    {
        var alone = s_worlds.Select(w => Play(w.Seed, w.Level, together: null)).ToArray();
        Assert.NotEqual(alone[0], alone[1]);

        var results = Lockstep.Run(s_worlds.Length, (i, together) => Play(s_worlds[i].Seed, s_worlds[i].Level, together));

        Assert.Equal(alone, results);
    }

    /// <summary>Plays "Main" with a level from its own data folder, frame by frame in step with the other world, and describes what it saw.</summary>
    private static string Play(int seed, int level, Barrier? together)
    {
        // A new thread starts in no world at all.
        if (together is not null) Assert.Null(Runtime.Current);
        using var t = MainScene.Start(level, level, seed: seed);
        int pings = 0;
        Mediator.Subscribe<Ping>(_ => pings++);
        GameSettings.MusicVolume = 10 * level;
        LocalStorage.Gold = seed;
        ShowFPS.AddOrReplaceValue("world", seed, 1000f);
        Log.Info($"world {seed} started");

        for (int frame = 0; frame < Frames; frame++)
        {
            Lockstep.Keep(together);
            t.Step();
            if (frame % 30 == 0) Mediator.Publish(new Ping());
        }

        // Every facade still reads this world's own state.
        Assert.Same(t.Runtime, Runtime.Current);
        Assert.Same(t.Runtime, GameMonitor.Instance!.Object.Runtime);
        Assert.Same(t.Runtime, UIcontroller.Instance!.Object.Runtime);
        Assert.Same(t.Runtime, RSceneManager.Instance!.Object.Runtime);
        Assert.Same(t.Runtime, LevelLoop.Instance!.Object.Runtime);
        Assert.Equal(Frames / 30, pings);
        Assert.Equal(10 * level, GameSettings.MusicVolume);
        Assert.Equal(seed, LocalStorage.Gold);
        Assert.Equal(seed, Rng.Seed);
        Assert.Equal(seed.ToString(CultureInfo.InvariantCulture), Assert.Single(ShowFPS.Values, v => v.Key == "world").Value.value);

        var text = new StringBuilder();
        text.AppendLine(CultureInfo.InvariantCulture, $"scenes {string.Join(",", t.LevelScenes())} frame {Time.FrameCount} now {Time.Now:0.###}");
        text.AppendLine(CultureInfo.InvariantCulture, $"random {Rng.Range(0, 1_000_000)} {Rng.Value:0.######}");
        foreach (var line in t.Log.Texts) text.AppendLine(line);
        foreach (var o in t.Runtime.Objects)
        {
            if (!o.IsAlive || o.Transform.Parent is not null) continue;
            var p = o.Transform.Position;
            text.AppendLine(CultureInfo.InvariantCulture, $"{o.Name} {p.X:0.####} {p.Y:0.####} {p.Z:0.####}");
        }
        return text.ToString();
    }
}
