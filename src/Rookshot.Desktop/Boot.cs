using Rookshot.Engine.Core;
using Rookshot.Engine.Input;
using Rookshot.Engine.Scenes;
using Rookshot.Engine.Services;
using Rookshot.Game;
using Rookshot.Game.services;

namespace Rookshot.Desktop;

/// <summary>What both hosts do before the first frame: register the game, find assets, make the runtime.</summary>
internal static class Boot
{
    /// <summary>assets/ next to the program (copied into the build and publish output).</summary>
    public static string AssetsFolder => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>The checkout's assets/ when the program runs from a build inside one (found by Rookshot.slnx above it), else null.</summary>
    public static string? CheckoutAssetsFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Rookshot.slnx")) && Directory.Exists(Path.Combine(dir.FullName, "assets", "scenes")))
                return Path.Combine(dir.FullName, "assets");
        }
        return null;
    }

    public static Runtime CreateRuntime(ProgramOptions options, IInputSource input, IPresenter presenter)
    {
        GameAssembly.Register();
        var dataFolder = new DiskDataFolder(AppPaths.DataFolder(options.DataDir));
        Log.ToStdout = true;
        Log.AttachFile(dataFolder);
        var (scenes, templates) = SceneFolders(options);
        var runtime = new Runtime(new RuntimeOptions
        {
            Seed = options.Seed,
            Input = input,
            DataFolder = dataFolder,
            Presenter = presenter,
            SceneFolders = scenes,
            TemplateFolders = templates,
            ViewportWidth = options.Width,
            ViewportHeight = options.Height,
            Debug = options.Debug,
        });
        // The hosts dispose the runtime on every way out, which finishes its writes; a signal's exit or
        // a crash skips that, so they finish here.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => runtime.Writes.Flush();
        AppDomain.CurrentDomain.UnhandledException += (_, _) => runtime.Writes.Flush();
        // Bad values are reported once, at start, rather than whenever a setting is first read.
        GameSettings.Restore();
        return runtime;
    }

    /// <summary>The recorder of --record around <paramref name="input"/>, or null.</summary>
    public static Replay.InputRecorder? RecorderOrNone(ProgramOptions options, IInputSource input) =>
        options.RecordFile is null ? null : new Replay.InputRecorder(input, options.RecordFile);

    /// <summary>
    /// Reads the start scene once on a pool thread and forgets it, while the host opens its window or
    /// builds its runtime: the reader's code is compiled, its types loaded and the scene's meshes
    /// made, so the load the host then asks for is quick. Wait for it before that load. Whatever is
    /// wrong with the scene is left for that load to report.
    /// </summary>
    public static Task WarmUp(ProgramOptions options) => Task.Run(() =>
    {
        GameAssembly.Register();
        var (scenes, templates) = SceneFolders(options);
        try
        {
            // The checker reads a file the way a load does and holds on to nothing the game uses.
            var library = new SceneLibrary(scenes, templates);
            if (library.FindSceneFile(options.StartScene) is { } file) new SceneChecker(library).CheckFile(file);
        }
        catch (Exception e) when (e is SceneException or IOException or UnauthorizedAccessException or FormatException or ArgumentException)
        {
            // Reported by the real load, in the host's own words.
        }
    });

    private static (List<string> Scenes, List<string> Templates) SceneFolders(ProgramOptions options)
    {
        var scenes = new List<string>();
        var templates = new List<string>();
        if (options.SceneDir is not null)
        {
            scenes.Add(options.SceneDir);
            templates.Add(options.SceneDir);
        }
        // --watch from a checkout reads the files being edited, not the build's copy of them.
        var sceneAssets = options.Watch ? CheckoutAssetsFolder() ?? AssetsFolder : AssetsFolder;
        scenes.Add(Path.Combine(sceneAssets, "scenes"));
        templates.Add(Path.Combine(sceneAssets, "templates"));
        return (scenes, templates);
    }

    /// <summary>The scripted input of --input, or none.</summary>
    public static IInputSource ScriptedOrNone(ProgramOptions options) =>
        options.InputFile is null ? NoInput.Instance : ScriptedInput.Parse(File.ReadAllText(options.InputFile), options.InputFile);
}
