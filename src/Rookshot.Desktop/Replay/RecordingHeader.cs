/*
 * Snapshots how a run was started and carries it through one line of JSON at the top of an input
 * script. `Of` gathers the values from the options, the current game settings and the prefs, and
 * `ToJson` turns them into text. `Read` goes the other way and checks each value.
 * `ReplayStart.Prepare` then applies the result to the options and writes the prefs file the
 * replay starts from. Names and formats in `ToJson` and `Read` must change together.
 */
using System.Text;
using System.Text.Json;
using Rookshot.Engine.Services;
using Rookshot.Game.services;

namespace Rookshot.Desktop.Replay;

/// <summary>
/// A recording's first line: how the run was started (seed, viewport, start scene, debug), the
/// settings in effect and the prefs the run began from. A replay starts the same way.
/// </summary>
internal sealed class RecordingHeader
{
    /// <summary>
    /// `Read` compares this exactly, so changing it makes existing recordings fail with an error
    /// instead of passing as scripts without a header.
    /// </summary>
    public const string Marker = "rookshot recording";

    public int Seed { get; init; }
    public int Width { get; init; }
    public int Height { get; init; }
    public string StartScene { get; init; } = "StartMenuScene";
    public bool Debug { get; init; }
    public IReadOnlyDictionary<string, int> Settings { get; init; } = new Dictionary<string, int>();
    public IReadOnlyDictionary<string, int> Prefs { get; init; } = new Dictionary<string, int>();

    /// <summary>
    /// Values are taken at the moment of the call, and the prefs go into a new dictionary, so later
    /// changes don't reach the header. On/off settings become 1 or 0 because the table holds only
    /// whole numbers.
    /// </summary>
    public static RecordingHeader Of(ProgramOptions options, PrefsStore prefs) => new()
    {
        Seed = options.Seed,
        Width = options.Width,
        Height = options.Height,
        StartScene = options.StartScene,
        Debug = options.Debug,
        Settings = new Dictionary<string, int>
        {
            [GameSettings.MusicVolumeKey] = GameSettings.MusicVolume,
            [GameSettings.EffectsVolumeKey] = GameSettings.EffectsVolume,
            [GameSettings.LookSpeedKey] = GameSettings.LookSpeedPercent,
            [GameSettings.FullScreenKey] = GameSettings.FullScreen ? 1 : 0,
            [GameSettings.AntiAliasingKey] = GameSettings.AntiAliasing ? 1 : 0,
            [GameSettings.ReducedMotionKey] = GameSettings.ReducedMotion ? 1 : 0,
        },
        Prefs = prefs.Entries.ToDictionary(e => e.Key, e => e.Value, StringComparer.Ordinal),
    };

    public string ToJson()
    {
        var buffer = new MemoryStream();
        // The writer must be disposed before the buffer is read, since that flushes its last
        // bytes. Its default output is unindented and escapes newlines in strings, which keeps the
        // header on one line.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("header", Marker);
            w.WriteNumber("seed", Seed);
            w.WriteString("size", $"{Width}x{Height}");
            w.WriteString("startScene", StartScene);
            w.WriteBoolean("debug", Debug);
            Table(w, "settings", Settings);
            Table(w, "prefs", Prefs);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void Table(Utf8JsonWriter w, string name, IReadOnlyDictionary<string, int> values)
    {
        w.WriteStartObject(name);
        // Sorted by name, so equal tables give the same text whatever order they were filled in.
        foreach (var (k, v) in values.OrderBy(e => e.Key, StringComparer.Ordinal)) w.WriteNumber(k, v);
        w.WriteEndObject();
    }

    /// <summary>The header of a script file, or null when it has none. A bad header is a
    /// <see cref="FormatException"/> naming the file and line 1.</summary>
    public static RecordingHeader? Read(string path)
    {
        string first;
        // Sits outside the try, so a file that can't be opened throws its own exception, not a
        // `FormatException`. An empty file reads as "" and returns null below.
        using (var reader = new StreamReader(path)) first = reader.ReadLine() ?? "";
        first = first.Trim();
        if (!first.StartsWith('{')) return null;
        try
        {
            using var doc = JsonDocument.Parse(first);
            var root = doc.RootElement;
            // An ordinary script line such as {"frame": 1, "dt": 0.016} also starts with a brace;
            // lacking "header", it means no header, not a bad one.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("header", out var marker)) return null;
            if (marker.ValueKind != JsonValueKind.String || marker.GetString() != Marker)
                throw new FormatException($"\"header\" is not \"{Marker}\"");
            var size = ProgramOptions.ParseSize(Text(root, "size"));
            var scene = Text(root, "startScene");
            // A scene is a name looked up in the scene folders, never a path of the recording's choosing.
            if (scene.Length == 0 || scene.IndexOfAny(['/', '\\', ':']) >= 0 || scene.Contains("..", StringComparison.Ordinal))
                throw new FormatException($"\"startScene\" is not a scene name: \"{Cut(scene)}\"");
            // Seed is required, while a missing "debug" counts as false. `TryGetInt32` throws
            // `InvalidOperationException` on a non-number such as "7" in quotes, which is why the
            // catch below includes that type.
            return new RecordingHeader
            {
                Seed = root.TryGetProperty("seed", out var seed) && seed.TryGetInt32(out int s)
                    ? s : throw new FormatException("\"seed\" (a 32-bit whole number) is missing"),
                Width = size.Width,
                Height = size.Height,
                StartScene = scene,
                Debug = root.TryGetProperty("debug", out var debug) && debug.ValueKind == JsonValueKind.True,
                Settings = Ints(root, "settings"),
                Prefs = Ints(root, "prefs"),
            };
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            throw new FormatException($"{path}:1: {FirstLine(e.Message)}", e);
        }
    }

    private static string Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out var el) && el.ValueKind == JsonValueKind.String
            ? el.GetString()! : throw new FormatException($"\"{name}\" (text) is missing");

    private static Dictionary<string, int> Ints(JsonElement root, string name)
    {
        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        if (!root.TryGetProperty(name, out var table)) return values;
        if (table.ValueKind != JsonValueKind.Object) throw new FormatException($"\"{name}\" is not an object");
        foreach (var p in table.EnumerateObject())
        {
            // The kind is tested first because `TryGetInt32` throws on anything but a number. It
            // returns false for 2.5 or 3000000000, so those are refused too.
            if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int v))
                throw new FormatException($"\"{name}\": \"{Cut(p.Name)}\" is not a 32-bit whole number");
            // A name given twice keeps its last value.
            values[p.Name] = v;
        }
        return values;
    }

    private static string Cut(string text) => text.Length <= 80 ? text : text[..80] + "...";

    private static string FirstLine(string text)
    {
        int nl = text.IndexOf('\n');
        return nl < 0 ? text : text[..nl];
    }
}
