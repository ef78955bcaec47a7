using Rookshot.Desktop.Bot;
using Rookshot.Desktop.Replay;
using Rookshot.Engine.Core;
using Rookshot.Engine.Input;
using Rookshot.Engine.Scenes;
using Rookshot.Game.services;

namespace Rookshot.Desktop;

/// <summary>Runs the game without a window: a fixed 1/60 s per frame, as fast as it can, never touching raylib.</summary>
internal static class HeadlessHost
{
    public const float FrameDelta = 1f / 60f;

    public static int Run(ProgramOptions options)
    {
        var library = Boot.CreateLibrary(options);
        var warm = Boot.ReadAhead(options, library);
        Runtime? runtime = null;
        Autoplayer? bot = options.Autoplay ? new Autoplayer(() => runtime, options.AutoplayKeys, options.AutoplayPad) : null;
        IInputSource input = bot ?? Boot.ScriptedOrNone(options);
        var script = input as ScriptedInput;
        long? lastFrame = options.Frames ?? (script is { HasHeader: true } ? script.LastFrame : null);
        using var recorder = Boot.RecorderOrNone(options, input);
        using (runtime = Boot.CreateRuntime(options, recorder ?? input, HeadlessPresenter.Instance, library))
        {
            warm.GetAwaiter().GetResult();
            recorder?.WriteHeader(RecordingHeader.Of(options, runtime.Prefs).ToJson());
            runtime.Scenes.Load(options.StartScene, LoadMode.Single);
            for (long frame = 1; lastFrame is null || frame <= lastFrame; frame++)
            {
                // F11 in the window stores the full-screen setting as it toggles; a replay of it must too.
                if (script is { HasHeader: true } && runtime.Input.KeyPressed(Key.F11)) GameSettings.FullScreen = !GameSettings.FullScreen;
                // A recording made in the window carries its own time steps.
                runtime.Step(script is not null && script.TryGetDelta(frame, out float dt) ? dt : FrameDelta);
                // A broken level file reached in play ends the run as a broken start scene does.
                if (runtime.DataFault is { } fault) throw Boot.Logged(fault);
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
