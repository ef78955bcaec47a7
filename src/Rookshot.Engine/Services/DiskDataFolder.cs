/*
 * Keeps files under one root folder, reached by relative paths. Methods that take a path resolve
 * it through Full, which refuses rooted paths and ".." parts before the disk is touched. The
 * methods that write contents or open a file for appending create missing parent folders first, so
 * the root need not exist beforehand.
 */
namespace Rookshot.Engine.Services;

/// <summary>A data folder on disk, created on first write.</summary>
public sealed class DiskDataFolder : IDataFolder
{
    /// <summary>Added to a file's name for the copy an atomic write makes before it renames it over the file.</summary>
    public const string TempSuffix = ".tmp";

    public DiskDataFolder(string root) => Location = Path.GetFullPath(root);

    public string Location { get; }

    private string Full(string path) => Path.Combine(Location, DataPath.Check(path));

    public bool Exists(string path) => File.Exists(Full(path));

    public byte[] ReadAllBytes(string path) => File.ReadAllBytes(Full(path));

    public long Length(string path) => File.Exists(Full(path)) ? new FileInfo(Full(path)).Length : 0;

    public byte[] ReadTail(string path, int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        // Sharing ReadWrite lets the read succeed while an append stream is still open on the
        // file.
        using var stream = new FileStream(Full(path), FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        // A file shorter than count comes back whole: with 3 bytes and a count of 10, start is
        // max(0, -7) = 0 and the tail has 3 bytes.
        long start = Math.Max(0, stream.Length - count);
        stream.Position = start;
        var tail = new byte[stream.Length - start];
        stream.ReadExactly(tail);
        return tail;
    }

    public Stream OpenAppend(string path)
    {
        var full = Full(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        return new FileStream(full, FileMode.Append, FileAccess.Write, FileShare.Read);
    }

    public void WriteAtomically(string path, ReadOnlySpan<byte> contents)
    {
        var full = Full(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // The copy sits in the target's own folder, so the move below is a rename within one file
        // system.
        var temp = full + TempSuffix;
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(contents);
                // Contents must reach the disk before the rename, or a power cut could leave the
                // new name on incomplete data.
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
        var full = Full(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        using var stream = new FileStream(full, FileMode.Append, FileAccess.Write, FileShare.Read);
        stream.Write(contents);
    }

    public void Move(string from, string to) => File.Move(Full(from), Full(to), overwrite: true);

    public void Delete(string path)
    {
        var full = Full(path);
        // File.Delete throws when the parent folder is missing; the check makes deleting an absent
        // file do nothing.
        if (File.Exists(full)) File.Delete(full);
    }
}
