/*
 * Keeps each file as one byte array in a dictionary, keyed by what DataPath.Check returns for the
 * path and compared by ordinal, so case matters. The dictionary is also the lock: each method
 * checks its path first, then does its lookup or change inside one lock. A stored array is never
 * changed in place; writes put a new array under the key and reads hand out copies. Streams from
 * OpenAppend hold only the folder and path, and come back through Append for every write.
 */
namespace Rookshot.Engine.Services;

/// <summary>A data folder held in memory, for tests and benchmarks; safe to use from the game and the writer thread at once.</summary>
public sealed class MemoryDataFolder : IDataFolder
{
    private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);

    public string Location => "(memory)";

    public IReadOnlyCollection<string> Files
    {
        get
        {
            // Keys is a live view, so the copy is made under the lock and later changes don't show
            // in it.
            lock (_files) return _files.Keys.ToArray();
        }
    }

    public bool Exists(string path)
    {
        path = DataPath.Check(path);
        lock (_files) return _files.ContainsKey(path);
    }

    public byte[] ReadAllBytes(string path)
    {
        var key = DataPath.Check(path);
        lock (_files) return _files.TryGetValue(key, out var data) ? (byte[])data.Clone() : throw new FileNotFoundException($"no file {path}", path);
    }

    public string ReadAllText(string path) => System.Text.Encoding.UTF8.GetString(ReadAllBytes(path));

    public void WriteAllText(string path, string text) => WriteAtomically(path, System.Text.Encoding.UTF8.GetBytes(text));

    public long Length(string path)
    {
        path = DataPath.Check(path);
        // A missing file counts as 0 bytes here, whereas ReadAllBytes and ReadTail throw for it.
        lock (_files) return _files.TryGetValue(path, out var data) ? data.Length : 0;
    }

    public byte[] ReadTail(string path, int count)
    {
        var data = ReadAllBytes(path);
        // The start is clamped at 0: of 10 bytes, a count of 4 gives [6..], and a count of 20
        // gives all 10.
        return data[Math.Max(0, data.Length - count)..];
    }

    public Stream OpenAppend(string path)
    {
        path = DataPath.Check(path);
        // The file exists, empty, before the first write; one already there keeps its contents.
        lock (_files) _files.TryAdd(path, []);
        return new AppendStream(this, path);
    }

    public void WriteAtomically(string path, ReadOnlySpan<byte> contents)
    {
        path = DataPath.Check(path);
        var copy = contents.ToArray();
        lock (_files) _files[path] = copy;
    }

    public void Append(string path, ReadOnlySpan<byte> contents)
    {
        path = DataPath.Check(path);
        // Builds a whole new array each time, so an append costs time in proportion to the file's
        // length.
        lock (_files) _files[path] = _files.TryGetValue(path, out var old) ? [.. old, .. contents] : contents.ToArray();
    }

    public void Move(string from, string to)
    {
        from = DataPath.Check(from);
        to = DataPath.Check(to);
        lock (_files)
        {
            // Removing before storing lets a move onto its own name keep the file; a file already
            // at the target is replaced.
            if (!_files.Remove(from, out var data)) throw new FileNotFoundException($"no file {from}", from);
            _files[to] = data;
        }
    }

    public void Delete(string path)
    {
        path = DataPath.Check(path);
        lock (_files) _files.Remove(path);
    }

    /// <summary>Appends every write to the file as it is made, as an unbuffered file stream would.</summary>
    private sealed class AppendStream(MemoryDataFolder folder, string path) : Stream
    {
        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => folder.Length(path);

        public override long Position
        {
            get => Length;
            set => throw new NotSupportedException();
        }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        /// <summary>
        /// The path is looked up at each write, so after the file is moved or deleted the next
        /// write starts a new one under the old name.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer) => folder.Append(path, buffer);

        public override void Flush()
        {
        }

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
