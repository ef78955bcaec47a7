namespace Rookshot.Engine.Services;

/// <summary>A data folder held in memory, for tests and benchmarks.</summary>
public sealed class MemoryDataFolder : IDataFolder
{
    private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);

    public string Location => "(memory)";

    public IReadOnlyCollection<string> Files => _files.Keys;

    public bool Exists(string path) => _files.ContainsKey(DataPath.Check(path));

    public byte[] ReadAllBytes(string path) =>
        _files.TryGetValue(DataPath.Check(path), out var data) ? (byte[])data.Clone() : throw new FileNotFoundException($"no file {path}", path);

    public string ReadAllText(string path) => System.Text.Encoding.UTF8.GetString(ReadAllBytes(path));

    public void WriteAllText(string path, string text) => WriteAtomically(path, System.Text.Encoding.UTF8.GetBytes(text));

    public long Length(string path) => _files.TryGetValue(DataPath.Check(path), out var data) ? data.Length : 0;

    public void WriteAtomically(string path, ReadOnlySpan<byte> contents) => _files[DataPath.Check(path)] = contents.ToArray();

    public void Append(string path, ReadOnlySpan<byte> contents)
    {
        path = DataPath.Check(path);
        _files[path] = _files.TryGetValue(path, out var old) ? [.. old, .. contents] : contents.ToArray();
    }

    public void Move(string from, string to)
    {
        from = DataPath.Check(from);
        if (!_files.Remove(from, out var data)) throw new FileNotFoundException($"no file {from}", from);
        _files[DataPath.Check(to)] = data;
    }

    public void Delete(string path) => _files.Remove(DataPath.Check(path));
}
