using System.Text;
using System.Text.Json;

namespace Rookshot.Engine.Scenes;

/// <summary>
/// Where each JSON path of a file is written, as 1-based line and column (in characters). The
/// document the reader works on keeps no positions, so the text is walked once more with a token
/// reader, naming paths the way the reader does (<c>$.objects[2].components[0]._mass</c>). A
/// property's path points at its name, an array item's at its value. The same walk finds keys
/// written twice in one object, which the document reader would let the last of win unseen.
/// </summary>
public sealed class JsonPositions
{
    private readonly byte[] _utf8;
    private readonly List<int> _lineStarts = new() { 0 };
    private readonly Dictionary<string, int> _offsets = new(StringComparer.Ordinal);
    private readonly bool _placeAll;
    private readonly List<(string Path, string Key, int Line, int BytePositionInLine)> _duplicates = new();

    public JsonPositions(string json) : this(json, placeAll: true)
    {
    }

    // Without every path's place, only the repeated keys are kept: all a load needs, for less.
    private JsonPositions(string json, bool placeAll)
    {
        _placeAll = placeAll;
        _utf8 = Encoding.UTF8.GetBytes(json);
        for (int i = 0; i < _utf8.Length; i++)
        {
            if (_utf8[i] == (byte)'\n') _lineStarts.Add(i + 1);
        }
        try
        {
            Walk();
        }
        catch (JsonException)
        {
            // The paths before the syntax error are kept; the error itself is placed by its own line and byte.
        }
    }

    /// <summary>The keys written twice of a file (see <see cref="Duplicates"/>), found without keeping where every path is.</summary>
    public static IReadOnlyList<(string Path, string Key, int Line, int BytePositionInLine)> FindDuplicates(string json) =>
        new JsonPositions(json, placeAll: false).Duplicates;

    /// <summary>Each key written again in the same object: its path, the key, and where the repeat stands (1-based line, byte in the line).</summary>
    public IReadOnlyList<(string Path, string Key, int Line, int BytePositionInLine)> Duplicates => _duplicates;

    /// <summary>The line and column of a path, or of the nearest enclosing path that is known (1, 1 at worst).</summary>
    public (int Line, int Column) Find(string path)
    {
        for (var p = path; p.Length > 0; p = Parent(p))
        {
            if (_offsets.TryGetValue(p, out int offset)) return At(offset);
        }
        return (1, 1);
    }

    /// <summary>The column of a byte position in a 1-based line (as a JSON syntax error reports it).</summary>
    public (int Line, int Column) AtLineByte(int line, int bytePositionInLine)
    {
        if (line < 1 || line > _lineStarts.Count) return (Math.Max(1, line), 1);
        return At(Math.Min(_utf8.Length, _lineStarts[line - 1] + bytePositionInLine));
    }

    private (int Line, int Column) At(int offset)
    {
        int line = _lineStarts.BinarySearch(offset);
        if (line < 0) line = ~line - 1;
        int start = _lineStarts[line];
        return (line + 1, Encoding.UTF8.GetCharCount(_utf8, start, offset - start) + 1);
    }

    private static string Parent(string path)
    {
        int cut = Math.Max(path.LastIndexOf('.'), path.LastIndexOf('['));
        return cut <= 0 ? (path == "$" ? "" : "$") : path[..cut];
    }

    private void Walk()
    {
        var reader = new Utf8JsonReader(_utf8);
        // Per open container: its path, for arrays the index of the next item, for objects the keys seen.
        var stack = new Stack<(string Path, bool IsArray, int Next, HashSet<string>? Keys)>();
        string? pending = null;
        while (reader.Read())
        {
            var token = reader.TokenType;
            if (token == JsonTokenType.PropertyName)
            {
                var (parent, _, _, keys) = stack.Peek();
                var name = reader.GetString()!;
                pending = $"{parent}.{name}";
                int offset = (int)reader.TokenStartIndex;
                if (_placeAll) _offsets.TryAdd(pending, offset);
                if (!keys!.Add(name))
                {
                    int line = _lineStarts.BinarySearch(offset);
                    if (line < 0) line = ~line - 1;
                    _duplicates.Add((pending, name, line + 1, offset - _lineStarts[line]));
                }
                continue;
            }
            if (token is JsonTokenType.EndObject or JsonTokenType.EndArray)
            {
                stack.Pop();
                continue;
            }
            string path;
            if (pending is not null)
            {
                path = pending;
                pending = null;
            }
            else if (stack.Count > 0 && stack.Peek().IsArray)
            {
                var top = stack.Pop();
                path = $"{top.Path}[{top.Next}]";
                stack.Push((top.Path, true, top.Next + 1, null));
                if (_placeAll) _offsets.TryAdd(path, (int)reader.TokenStartIndex);
            }
            else
            {
                path = "$";
                if (_placeAll) _offsets.TryAdd(path, (int)reader.TokenStartIndex);
            }
            if (token == JsonTokenType.StartObject) stack.Push((path, false, 0, new HashSet<string>(StringComparer.Ordinal)));
            else if (token == JsonTokenType.StartArray) stack.Push((path, true, 0, null));
        }
    }
}
