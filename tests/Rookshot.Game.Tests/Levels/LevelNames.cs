using Rookshot.Game.game;
using Rookshot.Game.Tests.Support;

namespace Rookshot.Game.Tests.Levels;

/// <summary>The scene names the game can play: the ten fixed levels and every name in the main scene's level groups.</summary>
internal static class LevelNames
{
    public static readonly string[] Fixed = Enumerable.Range(1, 10).Select(i => "Level" + i).ToArray();

    public static IReadOnlyList<string> Drawn => s_drawn.Value;

    public static IEnumerable<string> AllLevels => Fixed.Concat(Drawn);

    public static IEnumerable<string> SceneFiles =>
        Directory.GetFiles(RepoPaths.Scenes, "*.scene.json").Select(p => Path.GetFileName(p)[..^".scene.json".Length]).Order(StringComparer.Ordinal);

    private static readonly Lazy<string[]> s_drawn = new(() =>
        LevelRules.DrawnLevels(File.ReadAllText(Path.Combine(RepoPaths.Scenes, "Main.scene.json"))).ToArray());
}
