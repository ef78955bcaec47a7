using Rookshot.Engine.Core;
using Rookshot.Engine.Services;
using Rookshot.Game;

namespace Rookshot.Bench.Shattering;

/// <summary>Runtimes that read the repository's own scenes and templates, with the game's components known.</summary>
internal static class GameRuntimes
{
    public static Runtime Make(int seed)
    {
        GameAssembly.Register();
        var assets = Path.Combine(BenchPaths.RepoRoot(), "assets");
        return new Runtime(new RuntimeOptions
        {
            Seed = seed,
            DataFolder = new MemoryDataFolder(),
            SceneFolders = [Path.Combine(assets, "scenes")],
            TemplateFolders = [Path.Combine(assets, "templates")],
        });
    }
}
