namespace Rookshot.Engine.Services;

/// <summary>
/// A data folder on disk, created on first write. Only regular files (or links to them) are opened:
/// a read or an append of anything else throws <see cref="NotARegularFileException"/> before any
/// open, so a FIFO cannot hang the start; <see cref="Kind"/> tells it beforehand, and
/// <see cref="Move"/> can still set it aside.
/// </summary>
public sealed class DiskDataFolder : IDataFolder
{
    /// <summary>Added to a file's name for the copy an atomic write makes before it renames it over the file.</summary>
    public const string TempSuffix = ".tmp";

    public DiskDataFolder(string root) => Location = Path.GetFullPath(root);

    public string Location { get; }

    private string Full(string path) => Path.Combine(Location, DataPath.Check(path));

    public bool Exists(string path) => File.Exists(Full(path));

    public DataFileKind Kind(string path)
    {
        var full = Full(path);
        if (RegularFiles.Is(full)) return DataFileKind.Regular;
        return RegularFiles.AnythingAt(full) ? DataFileKind.Other : DataFileKind.Missing;
    }

    public byte[] ReadAllBytes(string path) => File.ReadAllBytes(Readable(path));

    // Checked before the open, as the scene reader does: the open itself is what blocks on a FIFO.
    private string Readable(string path)
    {
        var full = Full(path);
        if (RegularFiles.Is(full)) return full;
        if (RegularFiles.AnythingAt(full)) throw new NotARegularFileException(full);
        throw new FileNotFoundException($"Could not find file '{full}'.", full);
    }

    // Appending creates a missing file; only something already there that is no regular file is refused.
    private string Appendable(string path)
    {
        var full = Full(path);
        if (!RegularFiles.Is(full) && RegularFiles.AnythingAt(full)) throw new NotARegularFileException(full);
        return full;
    }

    public long Length(string path) => File.Exists(Full(path)) ? new FileInfo(Full(path)).Length : 0;

    public byte[] ReadTail(string path, int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        using var stream = new FileStream(Readable(path), FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        long start = Math.Max(0, stream.Length - count);
        stream.Position = start;
        var tail = new byte[stream.Length - start];
        stream.ReadExactly(tail);
        return tail;
    }

    public Stream OpenAppend(string path)
    {
        var full = Appendable(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        return new FileStream(full, FileMode.Append, FileAccess.Write, FileShare.Read);
    }

    public void WriteAtomically(string path, ReadOnlySpan<byte> contents)
    {
        var full = Full(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var temp = full + TempSuffix;
        // A FIFO left where the temp goes would block the open for writing.
        if (!RegularFiles.Is(temp) && File.Exists(temp)) File.Delete(temp);
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(contents);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            // The file itself is untouched; do not leave a half-written copy beside it.
            TryDelete(temp);
            throw;
        }
    }

    private static void TryDelete(string file)
    {
        try
        {
            if (File.Exists(file)) File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Whatever stopped the write may stop this too; the next start clears it.
        }
    }

    public void Append(string path, ReadOnlySpan<byte> contents)
    {
        var full = Appendable(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        using var stream = new FileStream(full, FileMode.Append, FileAccess.Write, FileShare.Read);
        stream.Write(contents);
    }

    public void Move(string from, string to)
    {
        var source = Full(from);
        // A folder where a file belongs is set aside like any damaged file (a link to one moves as the link).
        if (Directory.Exists(source)) Directory.Move(source, Full(to));
        else File.Move(source, Full(to), overwrite: true);
    }

    public void Delete(string path)
    {
        var full = Full(path);
        // File.Delete throws when the parent folder is missing; the check makes deleting an absent
        // file do nothing.
        if (File.Exists(full)) File.Delete(full);
    }
}
