using Rookshot.Engine.Core;
using Rookshot.Engine.Input;
using Rookshot.Engine.Services;
using Rookshot.Game;
using Rookshot.Game.services;

namespace Rookshot.Desktop;

/// <summary>What both hosts do before the first frame: register the game, find assets, make the runtime.</summary>
internal static class Boot
{
    /// <summary>assets/ next to the program (copied into the build and publish output).</summary>
    public static string AssetsFolder => Path.Combine(AppContext.BaseDirectory, "assets");

    public static Runtime CreateRuntime(ProgramOptions options, IInputSource input, IPresenter presenter)
    {
        GameAssembly.Register();
        var dataFolder = new DiskDataFolder(AppPaths.DataFolder(options.DataDir));
        Log.ToStdout = true;
        Log.AttachFile(dataFolder);
        var scenes = new List<string>();
        var templates = new List<string>();
        if (options.SceneDir is not null)
        {
            scenes.Add(options.SceneDir);
            templates.Add(options.SceneDir);
        }
        scenes.Add(Path.Combine(AssetsFolder, "scenes"));
        templates.Add(Path.Combine(AssetsFolder, "templates"));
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
        // Bad values are reported once, at start, rather than whenever a setting is first read.
        GameSettings.Restore();
        return runtime;
    }

    /// <summary>The scripted input of --input, or none.</summary>
    public static IInputSource ScriptedOrNone(ProgramOptions options) =>
        options.InputFile is null ? NoInput.Instance : ScriptedInput.Parse(File.ReadAllText(options.InputFile), options.InputFile);
}
