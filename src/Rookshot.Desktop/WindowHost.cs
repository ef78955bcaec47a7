using System.Diagnostics;
using Rookshot.Desktop.Platform;
using Rookshot.Desktop.Rendering;
using Rookshot.Engine.Input;
using Rookshot.Engine.Scenes;
using Rookshot.Engine.Services;

namespace Rookshot.Desktop;

/// <summary>
/// Runs the game in a raylib window: each frame the runtime steps on real time (its presenter draws
/// the viewport's picture), sound follows the audio sources, and the window shows the picture
/// letterboxed. F11 toggles full screen, F12 saves a screenshot into the data folder; with
/// --screenshot and --frames N the picture after frame N is saved and the program exits.
/// </summary>
internal static class WindowHost
{
    public static int Run(ProgramOptions options)
    {
        if (!DisplayProbe.CanOpenWindow(out var reason))
        {
            Console.Error.WriteLine($"rookshot: {reason}; use --headless to run without a window");
            return 2;
        }
        using var window = new GameWindow(options.Width, options.Height, options.Fullscreen);
        using var presenter = new FramePresenter(options.Width, options.Height, Boot.AssetsFolder, options.Debug);
        Rookshot.Engine.Core.Runtime? live = null;
        var bot = options.Autoplay ? new Bot.Autoplayer(() => live) : null;
        // A script or the bot drives the pointer instead of the mouse, on fixed 1/60 s frames so that
        // its frame numbers mean the same as in a headless run.
        using var windowInput = bot is null && options.InputFile is null ? new WindowInput(window) : null;
        IInputSource input = bot ?? windowInput ?? Boot.ScriptedOrNone(options);
        bool fixedFrames = bot is not null || options.InputFile is not null;
        var script = input as ScriptedInput;
        long? endFrame = options.Frames ?? (script is { HasHeader: true } ? script.LastFrame : null);
        using var recorder = Boot.RecorderOrNone(options, input);
        using var runtime = Boot.CreateRuntime(options, recorder ?? input, presenter);
        recorder?.WriteHeader(Replay.RecordingHeader.Of(options, runtime.Prefs).ToJson());
        live = runtime;
        using var sound = new SoundOutput();
        runtime.Haptics.Pulsed += window.Nudge;
        runtime.Scenes.Load(options.StartScene, LoadMode.Single);
        using var watch = options.Watch ? new SceneWatch(runtime) : null;

        // The window's own keys: as the last frame's input had them when the player drives it (so a quick
        // tap counts), from raylib's states when a bot or a script drives the game.
        bool HostKey(Key key, Raylib_cs.KeyboardKey raylibKey) =>
            windowInput is not null ? runtime.Input.KeyPressed(key) : Raylib_cs.Raylib.IsKeyPressed(raylibKey);

        var clock = Stopwatch.StartNew();
        double last = 0;
        for (long frame = 1; !window.ShouldClose && !runtime.QuitRequested; frame++)
        {
            if (HostKey(Key.F11, Raylib_cs.KeyboardKey.F11)) window.ToggleFullscreen();
            bool lastFrame = endFrame is { } n && frame >= n;
            bool saveShot = HostKey(Key.F12, Raylib_cs.KeyboardKey.F12);
            // A screenshot is taken from the picture, so that frame is drawn into it.
            presenter.DrawToWindow = window.FitsViewport && !saveShot && !(lastFrame && options.Screenshot is not null);
            window.Pace(runtime.Clock.TargetFrameRate);
            if (options.SlowFramesMs > 0) Thread.Sleep(options.SlowFramesMs);
            double now = clock.Elapsed.TotalSeconds;
            float delta = script is not null && script.TryGetDelta(frame, out float recorded) ? recorded
                : frame == 1 || fixedFrames ? 1f / 60f : (float)(now - last);
            last = now;
            recorder?.Delta(frame, delta);
            watch?.Update();
            runtime.Step(delta);
            // A broken level file reached in play ends the run as a broken start scene does.
            if (runtime.DataFault is { } fault) throw fault;
            sound.Sync(runtime);
            window.SetCursor(runtime.Ui.Cursor);
            if (saveShot) SaveToDataFolder(presenter, options);
            window.Show(presenter.Target.Texture, presenter.DrawToWindow);
            if (bot?.Failure is { } failure)
            {
                Console.Out.WriteLine(failure);
                return 1;
            }
            if (bot is not null && options.Levels is { } levels && bot.WonLevels >= levels && frame > bot.LastWinFrame + 1) break;
            if (lastFrame)
            {
                if (options.Screenshot is { } path && !presenter.SaveScreenshot(path))
                {
                    Console.Error.WriteLine($"rookshot: could not write the screenshot to {path}");
                    return 1;
                }
                break;
            }
        }
        return 0;
    }

    private static void SaveToDataFolder(FramePresenter presenter, ProgramOptions options)
    {
        var path = Path.Combine(AppPaths.DataFolder(options.DataDir), "screenshots", $"rookshot-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
        Log.Info(presenter.SaveScreenshot(path) ? $"screenshot: {path}" : $"screenshot: could not write {path}");
    }
}
