using System.Text.Json;
using System.Text.Json.Nodes;

namespace Rookshot.Desktop.Tests.Replay;

/// <summary>What two runs are compared on: analytics events without their wall-clock stamps, and the final prefs.</summary>
internal static class Replays
{
    public static string[] Events(string dataDir) =>
        File.ReadAllLines(Path.Combine(dataDir, "analytics", "events.jsonl"))
            .Where(l => l.Length > 0)
            .Select(l =>
            {
                var node = JsonNode.Parse(l)!.AsObject();
                node.Remove("at");
                return node.ToJsonString();
            })
            .ToArray();

    /// <summary>No file reads as no prefs: a run that saved nothing, next to a replay that began from an empty copy.</summary>
    public static Dictionary<string, int> Prefs(string dataDir)
    {
        var path = Path.Combine(dataDir, "prefs.json");
        return File.Exists(path) ? JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(path))! : [];
    }
}
