using System.Text;
using System.Text.Json;
using Rookshot.Engine.Services;

namespace Rookshot.Desktop.Platform;

/// <summary>
/// The window's size and position between runs: window.json in the data folder, written atomically
/// when the window closes (unless it already says so: a flush to disk is the slowest part of a quit). A damaged file is kept aside as window.json.bad and the window opens as
/// on a first run. (Full screen is the FullScreen preference, which the settings panel shares.)
/// </summary>
internal static class WindowMemory
{
    public const string FileName = "window.json";

    private const int MaxSide = 16384;

    public static WindowPlacement? Load(IDataFolder folder)
    {
        if (!folder.Exists(FileName)) return null;
        try
        {
            using var doc = JsonDocument.Parse(folder.ReadAllBytes(FileName));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("not a JSON object");
            var placement = new WindowPlacement(Int(root, "x"), Int(root, "y"), Int(root, "width"), Int(root, "height"));
            if (placement.Width is < 1 or > MaxSide || placement.Height is < 1 or > MaxSide)
                throw new FormatException($"a size of {placement.Width}x{placement.Height}");
            return placement;
        }
        catch (IOException e)
        {
            // Unreadable (not damaged): left as it is, the window opens at its default place.
            Log.Info($"{Path.Combine(folder.Location, FileName)}: {e.Message}; the window opens at its default place");
            return null;
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            folder.Move(FileName, FileName + ".bad");
            Log.Info($"{Path.Combine(folder.Location, FileName)}: {e.Message}; kept as {FileName}.bad, the window opens at its default place");
            return null;
        }
    }

    public static void Save(IDataFolder folder, WindowPlacement placement)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("x", placement.X);
            w.WriteNumber("y", placement.Y);
            w.WriteNumber("width", placement.Width);
            w.WriteNumber("height", placement.Height);
            w.WriteEndObject();
        }
        buffer.Write(Encoding.UTF8.GetBytes("\n"));
        var contents = buffer.ToArray();
        if (Says(folder, contents)) return;
        folder.WriteAtomically(FileName, contents);
    }

    private static bool Says(IDataFolder folder, byte[] contents)
    {
        try
        {
            return folder.Exists(FileName) && folder.ReadAllBytes(FileName).AsSpan().SequenceEqual(contents);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static int Int(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var value)) throw new FormatException($"\"{name}\" is missing");
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out int n)) throw new FormatException($"\"{name}\" is not a whole number");
        return n;
    }
}
