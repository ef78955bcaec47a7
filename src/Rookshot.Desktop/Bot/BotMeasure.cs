using Rookshot.Engine.Core;
using Rookshot.Engine.Scenes;
using Rookshot.Engine.Services;
using Rookshot.Game;
using Rookshot.Game.game;

namespace Rookshot.Desktop.Bot;

/// <summary>
/// The bot's game of one level, in this process and without a window: the game started from its
/// start menu with that scene as the level (as <c>--play NAME --headless --autoplay</c> does), in a
/// data folder in memory, stepped until the bot has won it or run out of time.
/// </summary>
internal static class BotMeasure
{
    // The menu's slide and the level's load, on top of the bot's own limit for the level.
    private const long SpareFrames = 3_000;

    /// <summary>The bot's shots and game time to win, or why it did not.</summary>
    public static (int Shots, double Seconds, string? Failure) Play(string scene, IReadOnlyList<string> sceneFolders, IReadOnlyList<string> templateFolders, int seed)
    {
        GameAssembly.Register();
        Runtime? runtime = null;
        var bot = new Autoplayer(() => runtime);
        using (runtime = new Runtime(new RuntimeOptions
        {
            Seed = seed,
            Input = bot,
            DataFolder = new MemoryDataFolder(),
            SceneFolders = sceneFolders,
            TemplateFolders = templateFolders,
        }))
        {
            RSceneManager.PlayOnly(runtime, scene);
            runtime.Scenes.Load("StartMenuScene", LoadMode.Single);
            long last = (long)(Autoplayer.LevelTimeLimit / HeadlessHost.FrameDelta) + SpareFrames;
            for (long frame = 1; frame <= last; frame++)
            {
                runtime.Step(HeadlessHost.FrameDelta);
                if (runtime.DataFault is { } fault) return (0, 0, fault.Message);
                if (bot.Failure is { } failure) return (0, 0, failure);
                if (bot.WonLevels > 0) return (bot.LastWin.Shots, bot.LastWin.Seconds, null);
            }
            return (0, 0, $"{scene}: not won within {last} frames");
        }
    }
}
