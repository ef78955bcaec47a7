using System.Text.Json;
using Rookshot.Engine.Services;
using Rookshot.Game.services;

namespace Rookshot.Desktop.Replay;

/// <summary>
/// Sets up a replay before the runtime exists: a recording's header decides the start the command
/// line left open, and the run plays in a folder of its own seeded with the recorded prefs, so the
/// player's save is never read or written. Disposing removes a scratch folder it made.
/// </summary>
internal sealed class ReplayStart : IDisposable
{
    private readonly string? _scratch;

    private ReplayStart(string? scratch) => _scratch = scratch;

    public static ReplayStart None { get; } = new(null);

    /// <summary>The folder the replay plays in (null when the script is not a recording).</summary>
    public string? Folder { get; private init; }

    public static ReplayStart Prepare(ProgramOptions options)
    {
        if (options.InputFile is null || RecordingHeader.Read(options.InputFile) is not { } header) return None;
        options.ApplyRecording(header.Seed, header.Width, header.Height, header.StartScene, header.Debug);
        string? scratch = null;
        string folder;
        if (options.DataDir is { } given)
        {
            // A folder named on the command line is used, but a save already in it is never replaced.
            if (File.Exists(Path.Combine(given, PrefsStore.FileName)))
                throw new FormatException($"--data-dir {given} already holds a save; a replay needs an empty folder (or no --data-dir)");
            Directory.CreateDirectory(given);
            folder = given;
        }
        else
        {
            folder = scratch = Directory.CreateTempSubdirectory("rookshot-replay-").FullName;
            options.UseDataDir(folder);
        }
        WritePrefs(Path.Combine(folder, PrefsStore.FileName), header);
        return new ReplayStart(scratch) { Folder = folder };
    }

    private static void WritePrefs(string path, RecordingHeader header)
    {
        var values = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var (k, v) in header.Prefs) values[k] = v;
        // The settings are what the run played with, so they win over the prefs; a setting the prefs
        // left at its default stays out of them, or the final prefs would differ from the run's.
        foreach (var (k, v) in header.Settings)
        {
            if (values.ContainsKey(k) || GameSettings.DefaultFor(k) != v) values[k] = v;
        }
        using var stream = File.Create(path);
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        foreach (var (k, v) in values) w.WriteNumber(k, v);
        w.WriteEndObject();
    }

    public void Dispose() => ScratchFolders.Remove(_scratch);
}
