using System.Diagnostics;
using System.Runtime.InteropServices;
using Rookshot.Desktop.Platform;
using Rookshot.Desktop.Rendering;
using Rookshot.Engine.Input;
using Rookshot.Engine.Scenes;
using Rookshot.Engine.Services;
using Rookshot.Game.services;

namespace Rookshot.Desktop;

/// <summary>
/// Runs the game in a raylib window: each frame the runtime steps on real time (its presenter draws
/// the viewport's picture), sound follows the audio sources, and the window shows the picture
/// letterboxed. F11 toggles full screen, F12 saves a screenshot into the data folder; with
/// --screenshot and --frames N the picture after frame N is saved and the program exits. The window
/// comes back where it was left; full screen and anti-aliasing follow their preferences the frame
/// they change.
/// </summary>
internal static class WindowHost
{
    public static int Run(ProgramOptions options)
    {
        // The start scene is read on another core while the display is tried and the window and its
        // GL context come up (reading files only: nothing is left to undo when there is no display).
        var library = Boot.CreateLibrary(options);
        var warm = Boot.ReadAhead(options, library);
        if (!DisplayProbe.CanOpenWindow(out var reason))
        {
            Console.Error.WriteLine($"rookshot: {reason}; use --headless to run without a window");
            return 2;
        }
        var dataPath = AppPaths.DataFolder(options.DataDir);
        // Paths on the command line are absolute by now; raylib's own F12 files land in this folder.
        var workingFolder = WorkingFolder.Enter(dataPath, out var refusal);
        // Screenshots go beside the scratch folder when the data folder cannot take it.
        string? screenshots = refusal is null ? Path.Combine(dataPath, ScreenshotsFolder) : Path.Combine(WorkingFolder.Temporary, ScreenshotsFolder);
        // So is the text's typeface, which needs no window to be rasterised.
        var fonts = PreparedFonts.Start(Boot.AssetsFolder, Rookshot.Engine.Interface.Font.Default.AssetPath, FontCache.Sizes, FontCache.Codepoints);
        Rookshot.Engine.Core.Runtime? live = null;
        var bot = options.Autoplay ? new Bot.Autoplayer(() => live, options.AutoplayKeys, options.AutoplayPad) : null;
        // A script or the bot drives the pointer instead of the mouse, on fixed 1/60 s frames so that
        // its frame numbers mean the same as in a headless run.
        bool playerDriven = bot is null && options.InputFile is null;
        var binding = new WindowBinding();
        IInputSource input = bot ?? (playerDriven ? binding : Boot.ScriptedOrNone(options));
        bool fixedFrames = !playerDriven;
        var script = input as ScriptedInput;
        long? endFrame = options.Frames ?? (script is { HasHeader: true } ? script.LastFrame : null);
        using var recorder = Boot.RecorderOrNone(options, input);
        // And the runtime is built there too; it is the game thread's from the moment it is handed over.
        var building = Task.Run(() =>
        {
            var made = Boot.CreateRuntime(options, recorder ?? input, binding, library);
            made.Release();
            return made;
        });
        using var window = new GameWindow(options.Width, options.Height, fullscreen: false);
        using var presenter = new FramePresenter(options.Width, options.Height, Boot.AssetsFolder, options.Debug, fonts);
        binding.Presenter = presenter;
        using var windowInput = playerDriven ? new WindowInput(window) : null;
        binding.Input = windowInput;
        using var runtime = building.GetAwaiter().GetResult();
        // From here its settings, log and stores are this thread's to read (the recording's header first).
        runtime.MakeCurrent();
        recorder?.WriteHeader(Replay.RecordingHeader.Of(options, runtime.Prefs).ToJson());
        live = runtime;
        if (refusal is not null) TellUnwritable(runtime, dataPath, refusal, screenshots, Path.Combine(dataPath, WorkingFolder.FolderName));
        // Reduced motion keeps the pulses (tests and the game count them) but not the picture's nudge.
        runtime.Haptics.Pulsed += pulse =>
        {
            if (!GameSettings.ReducedMotion) window.Nudge(pulse);
        };
        if (WindowMemory.Load(runtime.DataFolder, window.Windowed, GameWindow.Monitors()) is { } remembered)
            window.Place(options.SizeGiven ? remembered with { Width = options.Width, Height = options.Height } : remembered);
        bool fullScreenSetting = GameSettings.FullScreen;
        window.SetFullscreen(options.Fullscreen || fullScreenSetting);
        warm.GetAwaiter().GetResult();
        runtime.Scenes.Load(options.StartScene, LoadMode.Single);
        using var watch = options.Watch ? new SceneWatch(runtime) : null;

        int exitCode = 0;
        // A session ending (logout, kill, Ctrl+C in a terminal) closes the game as the window's close button does.
        bool stopAsked = false;
        void Stop(PosixSignalContext context)
        {
            context.Cancel = true;
            stopAsked = true;
        }
        using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        // The window's own keys: as the last frame's input had them when the player drives it (so a quick
        // tap counts) or a recording of the player replays, from raylib's states when a bot or a script drives the game.
        bool HostKey(Key key, Raylib_cs.KeyboardKey raylibKey) =>
            windowInput is not null || script is { HasHeader: true } ? runtime.Input.KeyPressed(key) : Raylib_cs.Raylib.IsKeyPressed(raylibKey);

        var clock = Stopwatch.StartNew();
        double last = 0;
        // The sound device comes up once the first picture is on screen (the menu shows sooner; its
        // music starts a frame later).
        SoundOutput? sound = null;
        // Whichever way the loop ends (a broken level file throws out of it), the window's place is kept.
        try
        {
            for (long frame = 1; !GameWindow.ShouldClose && !runtime.QuitRequested && !Volatile.Read(ref stopAsked); frame++)
            {
                if (HostKey(Key.F11, Raylib_cs.KeyboardKey.F11))
                {
                    window.ToggleFullscreen();
                    fullScreenSetting = GameWindow.IsFullscreen;
                    GameSettings.FullScreen = fullScreenSetting;
                }
                else if (GameSettings.FullScreen != fullScreenSetting)
                {
                    // Switched in the settings panel: followed at once. --fullscreen counts for the start only.
                    fullScreenSetting = GameSettings.FullScreen;
                    window.SetFullscreen(fullScreenSetting);
                }
                window.Track();
                presenter.AntiAliasing = GameSettings.AntiAliasing;
                bool lastFrame = endFrame is { } n && frame >= n;
                // Ctrl+F12 too: raylib's own recording of it is swept away, the player still gets a picture.
                bool saveShot = HostKey(Key.F12, Raylib_cs.KeyboardKey.F12);
                // raylib writes its own file the moment its own key state has F12 down, which a quick tap may not reach.
                bool raylibShot = Raylib_cs.Raylib.IsKeyPressed(Raylib_cs.KeyboardKey.F12);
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
                if (runtime.DataFault is { } fault) throw Boot.Logged(fault);
                sound?.Sync(runtime);
                window.SetCursor(runtime.Ui.Cursor);
                if (saveShot) screenshots = SaveScreenshot(presenter, runtime, dataPath, screenshots);
                if (saveShot || raylibShot) WorkingFolder.Sweep(workingFolder);
                window.Show(presenter.Target.Texture, presenter.DrawToWindow);
                sound ??= new SoundOutput();
                if (bot?.Failure is { } failure)
                {
                    Console.Out.WriteLine(failure);
                    exitCode = 1;
                    break;
                }
                if (bot is not null && options.Levels is { } levels && bot.WonLevels >= levels && frame > bot.LastWinFrame + 1) break;
                if (lastFrame)
                {
                    if (options.Screenshot is { } path && !presenter.SaveScreenshot(path))
                    {
                        Console.Error.WriteLine($"rookshot: could not write the screenshot to {path}");
                        exitCode = 1;
                    }
                    break;
                }
            }
        }
        finally
        {
            sound?.Dispose();
            Remember(window, runtime);
            WorkingFolder.Sweep(workingFolder);
            WorkingFolder.Leave();
        }
        return exitCode;
    }

    private static void Remember(GameWindow window, Rookshot.Engine.Core.Runtime runtime)
    {
        try
        {
            WindowMemory.Save(runtime.DataFolder, window.Windowed);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"window: could not remember the window's place ({e.Message})");
        }
    }

    public const string ScreenshotsFolder = "screenshots";

    // The one notice for a data folder the window cannot write: a log line, and on screen the line
    // the game shows for progress that is not being saved (which it is not, where nothing can be written).
    // Only a file standing where the folder belongs leaves the rest of the data folder writable.
    private static void TellUnwritable(Rookshot.Engine.Core.Runtime runtime, string dataPath, string reason, string screenshots, string blocked)
    {
        Log.Info($"rookshot: the data folder {dataPath} cannot be written ({reason}); scratch files and screenshots go to {Path.GetDirectoryName(screenshots)}");
        if (!(Directory.Exists(dataPath) && File.Exists(blocked))) runtime.Notice.Show(Rookshot.Engine.Core.Runtime.ProgressNotSavedNotice);
    }

    /// <summary>Saves a screenshot into <paramref name="folder"/> and returns the folder the next one goes to: a temporary one once this one failed.</summary>
    private static string SaveScreenshot(FramePresenter presenter, Rookshot.Engine.Core.Runtime runtime, string dataPath, string folder)
    {
        if (TrySave(presenter, folder) is { } saved)
        {
            Log.Info($"screenshot: {saved}");
            return folder;
        }
        var fallback = Path.Combine(WorkingFolder.Temporary, ScreenshotsFolder);
        if (folder == fallback)
        {
            Log.Info($"screenshot: could not write into {folder}");
            return folder;
        }
        TellUnwritable(runtime, dataPath, $"{folder} cannot be written", fallback, folder);
        Log.Info(TrySave(presenter, fallback) is { } again ? $"screenshot: {again}" : $"screenshot: could not write into {fallback}");
        return fallback;
    }

    private static string? TrySave(FramePresenter presenter, string folder)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, $"rookshot-{stamp}.png");
        // Two presses within a millisecond still make two pictures.
        for (int i = 2; File.Exists(path); i++) path = Path.Combine(folder, $"rookshot-{stamp}-{i}.png");
        return presenter.SaveScreenshot(path) ? path : null;
    }
}
