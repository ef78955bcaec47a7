using Rookshot.Engine.Services;

namespace Rookshot.Tests;

/// <summary>
/// An in-memory data folder whose writes can be made to fail, as a full disk, a read-only folder or
/// a directory in a file's place would make them (tests run as root, where file modes stop nothing).
/// Reads always work.
/// </summary>
public sealed class FaultyDataFolder(MemoryDataFolder inner) : IDataFolder
{
    public MemoryDataFolder Inner { get; } = inner;

    /// <summary>The failure a write to that path meets, or null when it goes through.</summary>
    public Func<string, Exception?> WriteFault { get; set; } = static _ => null;

    /// <summary>Writes (atomic, appends, moves, deletes) tried so far, failed or not.</summary>
    public List<string> Writes { get; } = new();

    /// <summary>Files opened for appending so far.</summary>
    public int Opens { get; private set; }

    public static Exception DiskFull() => new IOException("No space left on device");

    public static Exception ReadOnly(string path) => new UnauthorizedAccessException($"Access to the path '{path}' is denied.");

    public string Location => Inner.Location;

    public bool Exists(string path) => Inner.Exists(path);

    public byte[] ReadAllBytes(string path) => Inner.ReadAllBytes(path);

    public byte[] ReadTail(string path, int count) => Inner.ReadTail(path, count);

    public long Length(string path) => Inner.Length(path);

    public void WriteAtomically(string path, ReadOnlySpan<byte> contents)
    {
        Check(path);
        Inner.WriteAtomically(path, contents);
    }

    public void Append(string path, ReadOnlySpan<byte> contents)
    {
        Check(path);
        Inner.Append(path, contents);
    }

    public Stream OpenAppend(string path)
    {
        Opens++;
        Check(path);
        return new CheckedStream(this, path, Inner.OpenAppend(path));
    }

    public void Move(string from, string to)
    {
        Check(to);
        Inner.Move(from, to);
    }

    public void Delete(string path)
    {
        Check(path);
        Inner.Delete(path);
    }

    private void Check(string path)
    {
        Writes.Add(path);
        if (WriteFault(path) is { } e) throw e;
    }

    private sealed class CheckedStream(FaultyDataFolder folder, string path, Stream inner) : Stream
    {
        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => inner.Length;

        public override long Position
        {
            get => inner.Position;
            set => throw new NotSupportedException();
        }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            folder.Check(path);
            inner.Write(buffer);
        }

        public override void Flush() => inner.Flush();

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }
}
