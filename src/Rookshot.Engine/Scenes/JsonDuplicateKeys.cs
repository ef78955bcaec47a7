using System.Text;
using System.Text.Json;

namespace Rookshot.Engine.Scenes;

/// <summary>
/// Keys written twice in one JSON object, at any depth. The document reader keeps the last value
/// silently, so a level designer's second "position" would win unseen; the text is walked with a
/// token reader instead, naming paths the way the scene reader does.
/// </summary>
internal static class JsonDuplicateKeys
{
    /// <summary>Each repeated key: its path, the key, and where the repeat is written (1-based line, 0-based byte in it).</summary>
    public static List<(string Path, string Key, int Line, int BytePositionInLine)> Find(string json)
    {
        var found = new List<(string, string, int, int)>();
        var utf8 = Encoding.UTF8.GetBytes(json);
        var reader = new Utf8JsonReader(utf8);
        // Per open container: its path, the keys seen (objects) or the next index (arrays).
        var stack = new Stack<(string Path, HashSet<string>? Keys, int Next)>();
        string? pending = null;
        try
        {
            while (reader.Read())
            {
                var token = reader.TokenType;
                if (token == JsonTokenType.PropertyName)
                {
                    var (path, keys, _) = stack.Peek();
                    var name = reader.GetString()!;
                    pending = $"{path}.{name}";
                    if (!keys!.Add(name))
                    {
                        var (line, column) = LineByte(utf8, (int)reader.TokenStartIndex);
                        found.Add((pending, name, line, column));
                    }
                    continue;
                }
                if (token is JsonTokenType.EndObject or JsonTokenType.EndArray)
                {
                    stack.Pop();
                    continue;
                }
                string here;
                if (pending is not null)
                {
                    here = pending;
                    pending = null;
                }
                else if (stack.Count > 0)
                {
                    var top = stack.Pop();
                    here = $"{top.Path}[{top.Next}]";
                    stack.Push((top.Path, null, top.Next + 1));
                }
                else
                {
                    here = "$";
                }
                if (token == JsonTokenType.StartObject) stack.Push((here, new HashSet<string>(StringComparer.Ordinal), 0));
                else if (token == JsonTokenType.StartArray) stack.Push((here, null, 0));
            }
        }
        catch (JsonException)
        {
            // Not JSON at all: the syntax error is the file's fault, reported by the document reader.
        }
        return found;
    }

    private static (int Line, int Byte) LineByte(byte[] utf8, int offset)
    {
        int line = 1, start = 0;
        for (int i = 0; i < offset; i++)
        {
            if (utf8[i] == (byte)'\n')
            {
                line++;
                start = i + 1;
            }
        }
        return (line, offset - start);
    }
}
