using Rookshot.Desktop.Bot;
using Rookshot.Engine.Core;
using Rookshot.Engine.Input;
using Rookshot.Engine.Scenes;

namespace Rookshot.Desktop;

/// <summary>Runs the game without a window: a fixed 1/60 s per frame, as fast as it can, never touching raylib.</summary>
internal static class HeadlessHost
{
    public const float FrameDelta = 1f / 60f;

    public static int Run(ProgramOptions options)
    {
        var warm = Boot.WarmUp(options);
        Runtime? runtime = null;
        Autoplayer? bot = options.Autoplay ? new Autoplayer(() => runtime, options.AutoplayKeys, options.AutoplayPad) : null;
        IInputSource input = bot ?? Boot.ScriptedOrNone(options);
        using (runtime = Boot.CreateRuntime(options, input, HeadlessPresenter.Instance))
        {
            warm.GetAwaiter().GetResult();
            runtime.Scenes.Load(options.StartScene, LoadMode.Single);
            for (long frame = 1; options.Frames is null || frame <= options.Frames; frame++)
            {
                runtime.Step(FrameDelta);
                // A broken level file reached in play ends the run as a broken start scene does.
                if (runtime.DataFault is { } fault) throw fault;
                if (runtime.QuitRequested) break;
                if (bot is null) continue;
                if (bot.Failure is not null)
                {
                    Console.Out.WriteLine(bot.Failure);
                    return 1;
                }
                // The level's finish report goes out one frame after the win.
                if (options.Levels is { } n && bot.WonLevels >= n && frame > bot.LastWinFrame + 1) return 0;
            }
        }
        return 0;
    }
}
