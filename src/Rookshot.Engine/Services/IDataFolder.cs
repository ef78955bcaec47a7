namespace Rookshot.Engine.Services;

/// <summary>
/// The game's persistent data folder. Paths are relative ("prefs.json", "analytics/events.jsonl")
/// and never leave the folder.
/// </summary>
public interface IDataFolder
{
    /// <summary>Where the folder is, for messages (a disk path, or a name for an in-memory folder).</summary>
    string Location { get; }

    bool Exists(string path);

    byte[] ReadAllBytes(string path);

    /// <summary>Replaces the file as a whole: written aside, flushed, then renamed over the old one.</summary>
    void WriteAtomically(string path, ReadOnlySpan<byte> contents);

    void Append(string path, ReadOnlySpan<byte> contents);

    long Length(string path);

    /// <summary>The last bytes of a file (up to <paramref name="count"/>), without reading the rest.</summary>
    byte[] ReadTail(string path, int count);

    /// <summary>
    /// Opens a file for appending, created with its folders if missing, kept open by the caller (the
    /// log writes through one stream rather than reopening the file per line).
    /// </summary>
    Stream OpenAppend(string path);

    /// <summary>Renames a file, replacing any file at the destination.</summary>
    void Move(string from, string to);

    void Delete(string path);
}
