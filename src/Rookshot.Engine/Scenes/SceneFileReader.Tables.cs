using System.Buffers;
using System.Text.Json;
using System.Text.Json.Nodes;
using Rookshot.Engine.Core;

namespace Rookshot.Engine.Scenes;

/// <summary>
/// Tables: <c>{ "template": "Hill", "columns": ["name", "position"], "rows": [["Hill 0", [1, 0, 2]], ...] }</c>
/// stands for one object per row, the keys beside "rows" written into each. A column is a key
/// (<c>"position"</c>), a component's field (<c>"MeshRenderer._material"</c>), or either of those on an
/// inner object of the placed template (<c>"#crown.scale"</c>); a row's <c>null</c> leaves that key out.
/// Each row is read as the object it stands for, so every rule of objects and placements holds;
/// faults are reported at the row's value (or the column, or the shared key) that caused them.
/// </summary>
internal sealed partial class SceneFileReader
{
    private static readonly string[] s_tableKeys = ["id", "template", "overrides", "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "columns", "rows"];

    /// <summary>Paths of the objects rows stand for, to the place in the file that wrote them (longest prefix wins).</summary>
    private readonly Dictionary<string, string> _pathMap = new(StringComparer.Ordinal);

    /// <summary>Text the rows of one file may stand for in all; past it a table is refused rather than copied on and on.</summary>
    private const long MaxTableBytes = 4 * SceneRules.MaxFileBytes;

    private long _tableBytes;
    private readonly ArrayBufferWriter<byte> _rowBuffer = new();
    private Utf8JsonWriter? _rowWriter;

    /// <summary>What one column sets: a key, or a component's field, on the row's object or an inner one.</summary>
    private sealed record Column(string? Inner, string? Key, Type? ComponentType, string? Field);

    private static bool IsTable(JsonElement el) =>
        el.ValueKind == JsonValueKind.Object && (el.TryGetProperty("rows", out _) || el.TryGetProperty("columns", out _));

    private void ReadTable(JsonElement el, string path, SceneObject? parent, List<SceneObject>? roots)
    {
        CheckKeys(el, path, s_tableKeys);
        if (el.TryGetProperty("id", out _)) AddFault(Fault(path + ".id", "an id beside \"rows\" would be every row's; make \"id\" a column"));
        if (!el.TryGetProperty("columns", out var columnsEl))
        {
            AddFault(Fault(path, "\"rows\" needs \"columns\" beside it"));
            return;
        }
        if (!el.TryGetProperty("rows", out var rowsEl))
        {
            AddFault(Fault(path, "\"columns\" needs \"rows\" beside it"));
            return;
        }
        var shared = new JsonObject();
        foreach (var p in el.EnumerateObject())
        {
            if (p.NameEquals("columns") || p.NameEquals("rows") || p.NameEquals("id")) continue;
            shared[p.Name] = ToNode(p.Value);
        }
        long sharedBytes = shared.ToJsonString().Length;
        var columns = ReadColumns(columnsEl, path + ".columns", shared);
        if (columns is null) return;
        if (!Guard(() => ExpectArray(rowsEl, path + ".rows", "an array of rows", SceneRules.MaxObjects))) return;

        var tablePath = MapPath(path);
        bool direct = Direct(shared, columns);
        int k = 0;
        foreach (var row in rowsEl.EnumerateArray())
        {
            var rowPath = $"{path}.rows[{k++}]";
            if (row.ValueKind != JsonValueKind.Array)
            {
                AddFault(Fault(rowPath, $"expected a row of {columns.Count} values, found {Describe(row)}"));
                continue;
            }
            if (row.GetArrayLength() != columns.Count)
            {
                AddFault(Fault(rowPath, $"{row.GetArrayLength()} values in a row of {columns.Count} columns"));
                continue;
            }
            // Past the file's object limit (already a fault) or its share of text, further rows add nothing but work.
            if (_objectCount > SceneRules.MaxObjects) return;
            _tableBytes += sharedBytes + row.GetRawText().Length;
            if (_tableBytes > MaxTableBytes)
            {
                AddFault(Fault(rowPath, $"the tables of this file stand for more than {MaxTableBytes / (1024 * 1024)} MB of objects"));
                return;
            }
            var rowReal = MapPath(rowPath);
            foreach (var p in shared) _pathMap[$"{rowPath}.{p.Key}"] = $"{tablePath}.{p.Key}";
            var values = row.EnumerateArray().ToArray();
            using var doc = direct
                ? JsonDocument.Parse(WriteRow(el, columns, values, rowPath, rowReal, tablePath))
                : JsonDocument.Parse(Merged(shared, columns, values, rowPath, rowReal, tablePath));
            ReadObject(doc.RootElement, rowPath, parent, roots);
        }
    }

    /// <summary>
    /// Whether a row's object can be written straight out: no column writes into a key the shared keys
    /// (or another column) give whole, such as an inner id's key beside a shared "overrides".
    /// </summary>
    private static bool Direct(JsonObject shared, List<Column?> columns)
    {
        var whole = new HashSet<(string?, string)>(shared.Select(p => ((string?)null, p.Key)));
        foreach (var c in columns)
        {
            if (c?.Key is not null) whole.Add((c.Inner, c.Key));
        }
        foreach (var c in columns)
        {
            if (c is null) continue;
            if (c.Inner is not null && whole.Contains((null, "overrides"))) return false;
            if (c.ComponentType is not null && whole.Contains((c.Inner, "components"))) return false;
        }
        return true;
    }

    /// <summary>A row's object written out: the shared keys, the row's keys, its component fields, then its inner objects' keys.</summary>
    private ReadOnlyMemory<byte> WriteRow(JsonElement table, List<Column?> columns, JsonElement[] values, string rowPath, string rowReal, string tablePath)
    {
        _rowBuffer.ResetWrittenCount();
        var w = _rowWriter ??= new Utf8JsonWriter(_rowBuffer);
        w.Reset(_rowBuffer);
        w.WriteStartObject();
        foreach (var p in table.EnumerateObject())
        {
            if (!p.NameEquals("columns") && !p.NameEquals("rows") && !p.NameEquals("id")) p.WriteTo(w);
        }
        WriteKeys(w, null, columns, values, rowPath, rowReal, tablePath);
        bool open = false;
        foreach (var inner in columns.Select(c => c?.Inner).Distinct())
        {
            if (inner is null) continue;
            int first = Enumerable.Range(0, columns.Count).FirstOrDefault(i => columns[i]?.Inner == inner && values[i].ValueKind != JsonValueKind.Null, -1);
            if (first < 0) continue;
            if (!open) w.WriteStartObject("overrides");
            open = true;
            var innerPath = $"{rowPath}.overrides.{inner}";
            _pathMap.TryAdd(innerPath, $"{tablePath}.columns[{first}]");
            w.WriteStartObject(inner);
            WriteKeys(w, inner, columns, values, innerPath, rowReal, tablePath);
            w.WriteEndObject();
        }
        if (open) w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();
        // A copy: the document keeps the memory it is given, and a table in this row reuses the buffer.
        return _rowBuffer.WrittenMemory.ToArray();
    }

    private void WriteKeys(Utf8JsonWriter w, string? inner, List<Column?> columns, JsonElement[] values, string targetPath, string rowReal, string tablePath)
    {
        for (int i = 0; i < columns.Count; i++)
        {
            if (columns[i] is not { Key: { } key } c || c.Inner != inner || values[i].ValueKind == JsonValueKind.Null) continue;
            w.WritePropertyName(key);
            values[i].WriteTo(w);
            _pathMap[$"{targetPath}.{key}"] = $"{rowReal}[{i}]";
        }
        int entry = 0;
        bool open = false;
        foreach (var type in columns.Where(c => c is not null && c.Inner == inner && c.ComponentType is not null).Select(c => c!.ComponentType!).Distinct())
        {
            bool started = false;
            for (int i = 0; i < columns.Count; i++)
            {
                if (columns[i] is not { Field: { } field } c || c.Inner != inner || c.ComponentType != type || values[i].ValueKind == JsonValueKind.Null) continue;
                if (!open) w.WriteStartArray("components");
                open = true;
                if (!started)
                {
                    w.WriteStartObject();
                    w.WriteString("type", type.Name);
                    _pathMap.TryAdd($"{targetPath}.components[{entry}]", $"{tablePath}.columns[{i}]");
                    started = true;
                }
                w.WritePropertyName(field);
                values[i].WriteTo(w);
                _pathMap[$"{targetPath}.components[{entry}].{field}"] = $"{rowReal}[{i}]";
            }
            if (started)
            {
                w.WriteEndObject();
                entry++;
            }
        }
        if (open) w.WriteEndArray();
    }

    /// <summary>A row's object made by writing each value into a copy of the shared keys, for columns that reach inside them.</summary>
    private string Merged(JsonObject shared, List<Column?> columns, JsonElement[] values, string rowPath, string rowReal, string tablePath)
    {
        var obj = (JsonObject)shared.DeepClone();
        for (int i = 0; i < columns.Count; i++)
        {
            if (columns[i] is { } column && values[i].ValueKind != JsonValueKind.Null)
                SetColumn(obj, column, values[i], rowPath, $"{rowReal}[{i}]", $"{tablePath}.columns[{i}]");
        }
        return obj.ToJsonString();
    }

    /// <summary>The columns, each parsed and checked against the keys beside "rows"; null for a column at fault.</summary>
    private List<Column?>? ReadColumns(JsonElement el, string path, JsonObject shared)
    {
        if (!Guard(() => ExpectArray(el, path, "an array of keys", SceneRules.MaxItems))) return null;
        var columns = new List<Column?>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        int i = 0;
        foreach (var item in el.EnumerateArray())
        {
            var itemPath = $"{path}[{i++}]";
            Column? column = null;
            Guard(() =>
            {
                var text = ReadString(item, itemPath);
                if (!seen.Add(text)) throw Fault(itemPath, $"\"{text}\" is a column twice");
                column = ParseColumn(text, itemPath);
                if (Target(shared, column) is { } target && Sets(target, column))
                    throw Fault(itemPath, $"\"{text}\" is both a column and set beside \"rows\"");
            });
            columns.Add(column);
        }
        return columns;
    }

    private Column ParseColumn(string text, string path)
    {
        string? inner = null;
        var rest = text;
        if (text.StartsWith('#'))
        {
            int dot = text.IndexOf('.');
            if (dot < 0) throw Fault(path, $"\"{text}\" names an inner object but no key of it (\"{text}.position\")");
            inner = text[1..dot];
            if (inner.Length == 0 || inner.Split('/').Any(s => s.Length == 0)) throw Fault(path, $"\"{text}\" has no usable inner id");
            rest = text[(dot + 1)..];
        }
        var parts = rest.Split('.');
        if (parts.Length == 1)
        {
            // An inner object takes the keys of an override; the row's own object also its id, template and overrides.
            var keys = inner is null ? s_objectKeys : s_overrideKeys;
            if (!keys.Contains(rest)) throw Fault(path, $"unknown key \"{rest}\"{NameSuggestion.Hint(rest, keys)}");
            return new Column(inner, rest, null, null);
        }
        if (parts.Length != 2) throw Fault(path, $"\"{text}\" is not a column: a key, \"Type._field\", or \"#inner.\" before either");
        var type = TypeRegistry.Component(parts[0])
            ?? throw Fault(path, $"unknown component type \"{parts[0]}\"{NameSuggestion.Hint(parts[0], TypeRegistry.ComponentNames)}");
        if (SerializedMembers.Find(type, parts[1]) is null)
            throw Fault(path, $"{type.Name} has no field \"{parts[1]}\"{NameSuggestion.Hint(parts[1], SerializedMembers.Of(type).Select(m => m.Name))}");
        return new Column(inner, null, type, parts[1]);
    }

    /// <summary>The object a column writes into (the row's own, or its override of an inner object), if it is there.</summary>
    private static JsonObject? Target(JsonObject obj, Column column)
    {
        if (column.Inner is null) return obj;
        return obj["overrides"] is JsonObject overrides && overrides[column.Inner] is JsonObject inner ? inner : null;
    }

    private static bool Sets(JsonObject target, Column column)
    {
        if (column.Key is not null) return target.ContainsKey(column.Key);
        return Entry(target, column.ComponentType!) is { } entry && entry.ContainsKey(column.Field!);
    }

    private static JsonObject? Entry(JsonObject target, Type type) =>
        target["components"] is JsonArray list
            ? list.OfType<JsonObject>().FirstOrDefault(c => c["type"] is JsonValue v && v.TryGetValue(out string? t) && t == type.Name)
            : null;

    /// <summary>Writes one row value into the object the row stands for, and where its faults are to be reported.</summary>
    private void SetColumn(JsonObject obj, Column column, JsonElement value, string rowPath, string valuePath, string columnPath)
    {
        var targetPath = rowPath;
        var target = obj;
        if (column.Inner is not null)
        {
            if (obj["overrides"] is not JsonObject overrides)
            {
                // The keys beside "rows" gave "overrides" as something else: that fault is reported there.
                if (obj.ContainsKey("overrides")) return;
                obj["overrides"] = overrides = new JsonObject();
            }
            targetPath = $"{rowPath}.overrides.{column.Inner}";
            if (overrides[column.Inner] is not JsonObject inner)
            {
                if (overrides.ContainsKey(column.Inner)) return;
                overrides[column.Inner] = inner = new JsonObject();
                _pathMap.TryAdd(targetPath, columnPath);
            }
            target = inner;
        }
        var node = ToNode(value);
        if (column.Key is not null)
        {
            target[column.Key] = node;
            _pathMap[$"{targetPath}.{column.Key}"] = valuePath;
            return;
        }
        if (target["components"] is not JsonArray list)
        {
            if (target.ContainsKey("components")) return;
            target["components"] = list = new JsonArray();
        }
        var entry = Entry(target, column.ComponentType!);
        if (entry is null)
        {
            entry = new JsonObject { ["type"] = column.ComponentType!.Name };
            list.Add(entry);
            _pathMap.TryAdd($"{targetPath}.components[{list.Count - 1}]", columnPath);
        }
        entry[column.Field!] = node;
        _pathMap[$"{targetPath}.components[{list.IndexOf(entry)}].{column.Field}"] = valuePath;
    }

    private static JsonNode? ToNode(JsonElement value) => JsonNode.Parse(value.GetRawText());

    /// <summary>Where a path of the reader is written in the file: for what a row stands for, the row's value, column or shared key.</summary>
    private string MapPath(string path)
    {
        if (_pathMap.Count == 0) return path;
        // Every object asks once, so the prefixes are looked up as spans rather than cut as strings.
        var lookup = _pathMap.GetAlternateLookup<ReadOnlySpan<char>>();
        for (var p = path.AsSpan(); p.Length > 1;)
        {
            if (lookup.TryGetValue(p, out var real)) return p.Length == path.Length ? real : string.Concat(real, path.AsSpan(p.Length));
            int cut = Math.Max(p.LastIndexOf('.'), p.LastIndexOf('['));
            if (cut <= 0) break;
            p = p[..cut];
        }
        return path;
    }
}
