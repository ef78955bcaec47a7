using Rookshot.Engine.Services;
using Rookshot.Tests;

namespace Rookshot.Game.Tests.Support;

/// <summary>Makes test runtimes for the game; each starts with the game's stores empty, as a fresh process has them.</summary>
internal static class GameWorld
{
    /// <summary>A runtime reading the repository's own scenes and templates.</summary>
    public static TestRuntime Assets(bool debug = false, int seed = 1, MemoryDataFolder? data = null) =>
        Create(RepoPaths.Scenes, [RepoPaths.Templates], debug, seed, data);

    /// <summary>A runtime reading a fixture folder (templates from it, then from the repository).</summary>
    public static TestRuntime Fixtures(FixtureFolder folder, bool debug = false, int seed = 1, MemoryDataFolder? data = null,
        int width = 540, int height = 960, FaultyDataFolder? faulty = null) =>
        Create(folder.Path, [folder.Path, RepoPaths.Templates], debug, seed, faulty?.Inner ?? data, width, height, faulty);

    private static TestRuntime Create(string scenes, string[] templates, bool debug, int seed, MemoryDataFolder? data,
        int width = 540, int height = 960, FaultyDataFolder? faulty = null)
    {
        GameAssembly.Register();
        return new TestRuntime(seed, scenes, templates, debug, data, width, height, faulty);
    }

    /// <summary>The parsed analytics records written so far.</summary>
    public static List<System.Text.Json.JsonElement> Events(this TestRuntime t)
    {
        var result = new List<System.Text.Json.JsonElement>();
        t.Runtime.Writes.Flush();
        if (!t.Data.Exists(AnalyticsService.FilePath)) return result;
        foreach (var line in t.Data.ReadAllText(AnalyticsService.FilePath).Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            using var doc = System.Text.Json.JsonDocument.Parse(line);
            result.Add(doc.RootElement.Clone());
        }
        return result;
    }

    public static void SetProgress(this TestRuntime t, int level, int maxLevelReached)
    {
        _ = t;
        Prefs.SetInt("MaxLevelReached", maxLevelReached);
        Prefs.SetInt("Level", level);
    }
}
