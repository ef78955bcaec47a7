using Rookshot.Engine.Core;
using Rookshot.Engine.Input;
using Rookshot.Engine.Scenes;
using Rookshot.Engine.Services;

namespace Rookshot.Desktop.Tests.Bot;

/// <summary>The shipped game in this process, on a data folder on disk, at its start menu, driven by the given input (the bot, or the bot behind a counter).</summary>
internal static class BotWorld
{
    public static Runtime Start(int seed, IInputSource input, string dataFolder)
    {
        var rt = new Runtime(new RuntimeOptions
        {
            Seed = seed,
            Input = input,
            DataFolder = new DiskDataFolder(dataFolder),
            SceneFolders = [Path.Combine(Boot.AssetsFolder, "scenes")],
            TemplateFolders = [Path.Combine(Boot.AssetsFolder, "templates")],
        });
        rt.Scenes.Load("StartMenuScene", LoadMode.Single);
        return rt;
    }
}
