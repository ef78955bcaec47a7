using System.Text.Json;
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
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(RepoPaths.Scenes, "Main.scene.json")));
        var names = new List<string>();
        Walk(doc.RootElement, names);
        return names.Distinct().ToArray();
    });

    private static void Walk(JsonElement e, List<string> names)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            if (e.TryGetProperty("type", out var type) && type.ValueKind == JsonValueKind.String && type.GetString() == "LevelSystem")
            {
                foreach (var g in e.GetProperty("groups").EnumerateArray())
                {
                    foreach (var l in g.GetProperty("levels").EnumerateArray()) names.Add(l.GetProperty("level").GetString()!);
                }
                return;
            }
            foreach (var p in e.EnumerateObject()) Walk(p.Value, names);
        }
        else if (e.ValueKind == JsonValueKind.Array)
        {
            foreach (var x in e.EnumerateArray()) Walk(x, names);
        }
    }
}
