using System.Text;
using System.Text.Json;
using Rookshot.Engine.Services;

namespace Rookshot.Desktop.Platform;

/// <summary>
/// The window's size and position between runs: window.json in the data folder, written atomically
/// when the window closes (unless it already says so: a flush to disk is the slowest part of a quit).
/// Read key by key: a value that is not a whole number loses only its own key, a size too small to
/// play in or larger than every monitor falls back to the window's first size, each with one log
/// line, and the file as it was is kept aside once (window.json.bad, .bad.1, ...). A file that is not
/// a JSON object, or is no regular file at all, is kept aside whole and the window opens as on a first
/// run. (Full screen is the FullScreen preference, which the settings panel shares.)
/// </summary>
internal static class WindowMemory
{
    public const string FileName = "window.json";

    /// <summary>The smallest window the game can be played in; a remembered one below it is taken as damage.</summary>
    public const int MinWidth = 180;

    public const int MinHeight = 320;

    private const int MaxSide = 16384;

    /// <summary>
    /// The remembered placement, each lost or out-of-range part taken from <paramref name="first"/>
    /// (the window as it opened); null on a first run or when nothing of the file can be used.
    /// </summary>
    public static WindowPlacement? Load(IDataFolder folder, WindowPlacement first, ReadOnlySpan<WindowPlacement> monitors)
    {
        var where = Path.Combine(folder.Location, FileName);
        if (NotARegularFile(folder) is { } what)
        {
            SetAside(folder, out var aside);
            Log.Info($"{where}: {what}; {aside}, the window opens at its default place");
            return null;
        }
        if (!folder.Exists(FileName)) return null;
        byte[] bytes;
        try
        {
            bytes = folder.ReadAllBytes(FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable (not damaged): left as it is, the window opens at its default place.
            Log.Info($"{where}: {e.Message}; the window opens at its default place");
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("not a JSON object");
            var faults = new List<string>();
            var placement = new WindowPlacement(
                Int(root, "x", first.X, faults), Int(root, "y", first.Y, faults),
                Int(root, "width", first.Width, faults), Int(root, "height", first.Height, faults));
            if (OutOfRange(placement, monitors) is { } range)
            {
                faults.Add(range);
                placement = placement with { Width = first.Width, Height = first.Height };
            }
            if (faults.Count == 0) return placement;
            SetAside(folder, out var aside);
            foreach (var fault in faults) Log.Info($"{where}: {fault}; {aside}");
            // Written back at once, so the next start neither reads the fault again nor sets the file aside twice.
            TryWrite(folder, placement);
            return placement;
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            SetAside(folder, out var aside);
            Log.Info($"{where}: {e.Message}; {aside}, the window opens at its default place");
            return null;
        }
    }

    public static void Save(IDataFolder folder, WindowPlacement placement)
    {
        var contents = Serialise(placement);
        if (Says(folder, contents)) return;
        folder.WriteAtomically(FileName, contents);
    }

    private static byte[] Serialise(WindowPlacement placement)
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
        return buffer.ToArray();
    }

    private static void TryWrite(IDataFolder folder, WindowPlacement placement)
    {
        try
        {
            folder.WriteAtomically(FileName, Serialise(placement));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be written keeps the old file; the placement still holds for this run.
        }
    }

    private static bool Says(IDataFolder folder, byte[] contents)
    {
        try
        {
            return folder.Exists(FileName) && NotARegularFile(folder) is null && folder.ReadAllBytes(FileName).AsSpan().SequenceEqual(contents);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// What stands at window.json if it is no regular file (told by the data folder without opening it:
    /// opening a FIFO waits for a writer for ever), else null.
    /// </summary>
    private static string? NotARegularFile(IDataFolder folder) =>
        folder.Kind(FileName) == DataFileKind.Other ? "not a regular file (a folder, a FIFO, a device, or a link to one or to nothing)" : null;

    /// <summary>Moves window.json (whatever it is) to the first free .bad name; <paramref name="told"/> says where, for the log line.</summary>
    private static void SetAside(IDataFolder folder, out string told)
    {
        try
        {
            var aside = AsideNames.For(folder, FileName);
            // A folder or a link is renamed as it is (a link never moves what it points to).
            folder.Move(FileName, aside);
            told = $"kept as {aside}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            told = $"left where it is ({e.Message})";
        }
    }

    private static string? OutOfRange(WindowPlacement p, ReadOnlySpan<WindowPlacement> monitors)
    {
        if (p.Width < MinWidth || p.Height < MinHeight) return $"a size of {p.Width}x{p.Height}, below the smallest window of {MinWidth}x{MinHeight}; the default size is used";
        if (p.Width > MaxSide || p.Height > MaxSide) return $"a size of {p.Width}x{p.Height}, larger than any screen; the default size is used";
        if (monitors.IsEmpty) return null;
        foreach (var m in monitors)
        {
            if (p.Width <= m.Width && p.Height <= m.Height) return null;
        }
        return $"a size of {p.Width}x{p.Height}, larger than every monitor; the default size is used";
    }

    private static int Int(JsonElement root, string name, int fallback, List<string> faults)
    {
        if (!root.TryGetProperty(name, out var value))
        {
            faults.Add($"\"{name}\" is missing; {fallback} is used");
            return fallback;
        }
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int n)) return n;
        faults.Add($"\"{name}\" is {Shown(value)}, not a whole number; {fallback} is used");
        return fallback;
    }

    // A value as the player wrote it, cut short: the log line is for reading.
    private static string Shown(JsonElement value)
    {
        var text = value.GetRawText();
        return text.Length <= 40 ? text : text[..40] + "...";
    }
}
