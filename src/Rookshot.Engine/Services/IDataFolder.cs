namespace Rookshot.Engine.Services;

/// <summary>
/// The game's persistent data folder. Paths are relative ("prefs.json", "analytics/events.jsonl")
/// and never leave the folder.
/// </summary>
public interface IDataFolder
{
    /// <summary>Where the folder is, for messages (a disk path, or a name for an in-memory folder).</summary>
    string Location { get; }

    /// <summary>Whether a file is at the path (a FIFO or a device counts; a folder does not): see <see cref="Kind"/>.</summary>
    bool Exists(string path);

    /// <summary>
    /// What is at the path, told without opening it. Only <see cref="DataFileKind.Regular"/> can be
    /// read or appended to; anything <see cref="DataFileKind.Other"/> makes <see cref="ReadAllBytes"/>,
    /// <see cref="ReadTail"/>, <see cref="Append"/> and <see cref="OpenAppend"/> throw
    /// <see cref="NotARegularFileException"/> (an <see cref="IOException"/>) and can only be moved aside or deleted.
    /// </summary>
    DataFileKind Kind(string path) => Exists(path) ? DataFileKind.Regular : DataFileKind.Missing;

    /// <summary>The whole file; <see cref="FileNotFoundException"/> when missing, <see cref="NotARegularFileException"/> when not a regular file.</summary>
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

    /// <summary>Renames a file (or whatever else is at the path, a folder included), replacing any file at the destination.</summary>
    void Move(string from, string to);

    void Delete(string path);
}
