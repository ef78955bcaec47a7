using Rookshot.Engine.Core;
using Rookshot.Engine.Input;
using Rookshot.Engine.Scenes;
using Rookshot.Engine.Services;
using Rookshot.Game;
using Rookshot.Game.game;
using Rookshot.Game.services;

namespace Rookshot.Desktop;

/// <summary>What both hosts do before the first frame: register the game, find assets, make the runtime.</summary>
internal static class Boot
{
    /// <summary>Where the program's own files (assets/, the icon) are: see <see cref="ShippedFolder(string)"/>.</summary>
    public static string ShippedFiles { get; } = ShippedFolder(AppContext.BaseDirectory);

    /// <summary>The shipped assets/ (copied into the build and publish output, or a bundle's Resources/).</summary>
    public static string AssetsFolder => Path.Combine(ShippedFiles, "assets");

    /// <summary>
    /// The folder that holds assets/ for a program in <paramref name="programFolder"/>: the folder
    /// itself, except in a macOS app bundle (NAME.app/Contents/MacOS/), whose files stand in
    /// Contents/Resources/ beside it when it holds them.
    /// </summary>
    public static string ShippedFolder(string programFolder)
    {
        var program = new DirectoryInfo(Path.TrimEndingDirectorySeparator(Path.GetFullPath(programFolder)));
        if (program.Name.Equals("MacOS", StringComparison.OrdinalIgnoreCase)
            && program.Parent is { } contents && contents.Name.Equals("Contents", StringComparison.OrdinalIgnoreCase)
            && contents.Parent is { } bundle && bundle.Name.EndsWith(".app", StringComparison.OrdinalIgnoreCase))
        {
            var resources = Path.Combine(contents.FullName, "Resources");
            // A bundle put together by hand may keep them beside the program.
            if (Directory.Exists(Path.Combine(resources, "assets"))) return resources;
        }
        return program.FullName;
    }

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

    /// <summary>The library the runtime loads from, over the folders the options name.</summary>
    public static SceneLibrary CreateLibrary(ProgramOptions options)
    {
        var (scenes, templates) = SceneFolders(options);
        return new SceneLibrary(scenes, templates);
    }

    public static Runtime CreateRuntime(ProgramOptions options, IInputSource input, IPresenter presenter, SceneLibrary library)
    {
        GameAssembly.Register();
        var dataFolder = new DiskDataFolder(AppPaths.DataFolder(options.DataDir));
        Log.ToStdout = true;
        Log.AttachFile(dataFolder);
        var runtime = new Runtime(new RuntimeOptions
        {
            Seed = options.Seed,
            Input = input,
            DataFolder = dataFolder,
            Presenter = presenter,
            SceneFolders = library.SceneFolders,
            TemplateFolders = library.TemplateFolders,
            Library = library,
            ViewportWidth = options.Width,
            ViewportHeight = options.Height,
            Debug = options.Debug,
        });
        if (options.PlayScene is { } played) RSceneManager.PlayOnly(runtime, played);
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
    /// Reads the start scene into <paramref name="library"/> on a pool thread while the host opens its
    /// window or builds its runtime, so the load the host then asks for reads nothing and finds its
    /// code compiled. Wait for it before that load and before anything else touches the library.
    /// Whatever is wrong with the scene is left for that load to report.
    /// </summary>
    public static Task ReadAhead(ProgramOptions options, SceneLibrary library) => Task.Run(() =>
    {
        GameAssembly.Register();
        try
        {
            library.ReadAhead(options.StartScene);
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
        // --play FILE: its folder comes first, so the file played is the one named; as --check does, a
        // templates folder beside that folder comes next (a copy of assets/ plays with its own templates).
        if (options.PlayFile is not null && Path.GetDirectoryName(options.PlayFile) is { } own)
        {
            scenes.Add(own);
            templates.Add(own);
            var sibling = Path.Combine(Path.GetDirectoryName(own) ?? own, "templates");
            if (Directory.Exists(sibling)) templates.Add(sibling);
        }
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

    /// <summary>
    /// A broken file met in play, written to the log file as the stderr line it ends in and returned to
    /// be thrown. Standard output gets no copy: the program's own stderr line already says it.
    /// </summary>
    public static SceneException Logged(SceneException fault)
    {
        Log.WriteUnshown(LogLevel.Error, Program.FaultLine(fault.Message));
        return fault;
    }

    /// <summary>The scripted input of --input, or none.</summary>
    public static IInputSource ScriptedOrNone(ProgramOptions options) =>
        options.InputFile is null ? NoInput.Instance : ScriptedInput.Parse(File.ReadAllText(options.InputFile), options.InputFile);
}
