/*
 * Turns a dictionary of plain values into indented UTF-8 JSON bytes and back, keeping each value's
 * exact .NET type through a type name stored beside it. Encode gets that name from TypeName, which
 * also rejects what cannot be stored. Decode parses the bytes and hands the root to Read, which
 * checks the structure strictly and passes each value to TryValue. The names in TypeName and
 * TryValue must match, or saved entries would no longer read back. No state is kept between calls.
 */
using System.Text.Json;

namespace Rookshot.Game.game;

/// <summary>
/// The byte format of data.dt: a JSON object naming its format, with one typed entry per key:
/// <code>{"format": "rookshot-data", "version": 1, "entries": [{"key": "gold", "type": "int32", "value": 5}]}</code>
/// Reading accepts nothing else: every value comes out as one of the listed types, never as an
/// object the file chose.
/// </summary>
internal static class LocalStorageFormat
{
    public const string FormatName = "rookshot-data";
    /// <summary>
    /// Read compares this for equality, so raising it makes Decode refuse files written with the
    /// earlier number.
    /// </summary>
    public const int Version = 1;

    public static byte[] Encode(Dictionary<string, object?> data)
    {
        var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("format", FormatName);
            w.WriteNumber("version", Version);
            w.WriteStartArray("entries");
            foreach (var (key, value) in data)
            {
                w.WriteStartObject();
                w.WriteString("key", key);
                // TypeName throws for a value that cannot be stored, so one bad entry fails the
                // whole Encode and no bytes are returned.
                w.WriteString("type", TypeName(key, value));
                w.WritePropertyName("value");
                // Needs no default case: TypeName has already thrown for any type not listed here.
                switch (value)
                {
                    case null: w.WriteNullValue(); break;
                    case string s: w.WriteStringValue(s); break;
                    case bool b: w.WriteBooleanValue(b); break;
                    case int i: w.WriteNumberValue(i); break;
                    case long l: w.WriteNumberValue(l); break;
                    case float f: w.WriteNumberValue(f); break;
                    case double d: w.WriteNumberValue(d); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        // Written after the writer is disposed, because disposal flushes its buffered JSON;
        // earlier, the newline could land ahead of that text.
        stream.WriteByte((byte)'\n');
        return stream.ToArray();
    }

    /// <summary>
    /// NaN and the infinities fail the guards and reach the last arm, since JSON numbers cannot
    /// express them. Null is matched first, so GetType there has an object to work on.
    /// </summary>
    private static string TypeName(string key, object? value) => value switch
    {
        null => "null",
        string => "string",
        bool => "bool",
        int => "int32",
        long => "int64",
        float f when float.IsFinite(f) => "float32",
        double d when double.IsFinite(d) => "float64",
        _ => throw new NotSupportedException(
            $"\"{key}\": a {value.GetType().Name} (or a non-finite number) cannot be stored; values are text, numbers, booleans or null"),
    };

    /// <summary>The dictionary in the file; <see cref="InvalidDataException"/> for anything else.</summary>
    public static Dictionary<string, object?> Decode(byte[] bytes, string where) => Decode(bytes, where, null);

    /// <summary>
    /// As <see cref="Decode(byte[], string)"/>, but an entry whose value does not fit its type (or
    /// whose type is unknown) is left out and told in <paramref name="dropped"/> ("key": what it held)
    /// instead of failing the whole file.
    /// </summary>
    public static Dictionary<string, object?> Decode(byte[] bytes, string where, List<(string Key, string Held)>? dropped)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            // Read copies strings and numbers out of the elements, so the dictionary stays usable
            // after the document is disposed.
            return Read(doc.RootElement, where, dropped);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{where} does not hold a dictionary of text to values: not JSON ({e.Message})", e);
        }
    }

    private static Dictionary<string, object?> Read(JsonElement root, string where, List<(string Key, string Held)>? dropped)
    {
        // Returns the exception instead of throwing it, so each caller's own throw tells the
        // compiler that the out variables are set afterwards.
        InvalidDataException Fault(string what) => new($"{where} does not hold a dictionary of text to values: {what}");

        // Must come first: TryGetProperty throws InvalidOperationException on an element that is
        // not an object.
        if (root.ValueKind != JsonValueKind.Object) throw Fault("the top level is not an object");
        if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != FormatName)
            throw Fault($"\"format\" is not \"{FormatName}\"");
        if (!root.TryGetProperty("version", out var version) || !version.TryGetInt32(out int v) || v != Version)
            throw Fault($"\"version\" is not {Version}");
        if (!root.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Array)
            throw Fault("\"entries\" is not an array");
        foreach (var p in root.EnumerateObject())
        {
            if (p.Name is not ("format" or "version" or "entries")) throw Fault($"unknown key \"{p.Name}\"");
        }

        // Keys differ by case: "Gold" and "gold" are two entries.
        var data = new Dictionary<string, object?>(StringComparer.Ordinal);
        int index = 0;
        foreach (var entry in entries.EnumerateArray())
        {
            // Zero-based, and counted for dropped entries too, so the number matches the position
            // in the file.
            string at = $"entries[{index++}]";
            if (entry.ValueKind != JsonValueKind.Object) throw Fault($"{at} is not an object");
            if (!entry.TryGetProperty("key", out var keyEl) || keyEl.ValueKind != JsonValueKind.String) throw Fault($"{at} has no text \"key\"");
            if (!entry.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String) throw Fault($"{at} has no text \"type\"");
            // A JSON null counts as present; only a missing "value" fails.
            if (!entry.TryGetProperty("value", out var valueEl)) throw Fault($"{at} has no \"value\"");
            foreach (var p in entry.EnumerateObject())
            {
                if (p.Name is not ("key" or "type" or "value")) throw Fault($"{at} has an unknown key \"{p.Name}\"");
            }
            var key = keyEl.GetString()!;
            var type = typeEl.GetString()!;
            // Only a misfit here can be dropped; the structural faults above fail the file even
            // when a list is given.
            if (!TryValue(type, valueEl, out var value))
            {
                if (dropped is null) throw Fault($"{at} (\"{key}\"): {Describe(valueEl)} is not a value of type \"{type}\"");
                dropped.Add((key, $"{Shown(valueEl)}, not a value of type \"{type}\""));
                // Skips TryAdd, so a dropped entry does not claim its key and a later good entry
                // with the same key is still stored.
                continue;
            }
            if (!data.TryAdd(key, value)) throw Fault($"{at}: the key \"{key}\" appears twice");
        }
        return data;
    }

    private static bool TryValue(string type, JsonElement valueEl, out object? value)
    {
        // Each value is boxed as its named type, so 5 under "int32" returns as an int, not a long.
        // 3000000000 is unfit as "int32" but fits "int64"; 1e39 overflows to infinity as a float,
        // so it is unfit as "float32".
        value = type switch
        {
            "null" when valueEl.ValueKind == JsonValueKind.Null => null,
            "string" when valueEl.ValueKind == JsonValueKind.String => valueEl.GetString(),
            "bool" when valueEl.ValueKind is JsonValueKind.True or JsonValueKind.False => valueEl.GetBoolean(),
            "int32" when valueEl.ValueKind == JsonValueKind.Number && valueEl.TryGetInt32(out int i) => i,
            "int64" when valueEl.ValueKind == JsonValueKind.Number && valueEl.TryGetInt64(out long l) => l,
            "float32" when valueEl.ValueKind == JsonValueKind.Number && float.IsFinite(valueEl.GetSingle()) => valueEl.GetSingle(),
            "float64" when valueEl.ValueKind == JsonValueKind.Number && double.IsFinite(valueEl.GetDouble()) => valueEl.GetDouble(),
            _ => Unfit,
        };
        if (ReferenceEquals(value, Unfit))
        {
            value = null;
            return false;
        }
        return true;
    }

    /// <summary>
    /// Marks failure by reference, because null is itself a valid result for type "null".
    /// </summary>
    private static readonly object Unfit = new();

    // The value as written, cut short for a log line.
    private static string Shown(JsonElement el)
    {
        const int Longest = 40;
        var text = el.GetRawText();
        // Raw text includes a string's quotes, which count toward the limit: 41 characters become
        // the first 40 plus the ellipsis.
        return text.Length <= Longest ? text : text[..Longest] + "…";
    }

    private static string Describe(JsonElement el) => el.ValueKind switch
    {
        JsonValueKind.String => "text",
        JsonValueKind.Number => "the number " + el.GetRawText(),
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "an array",
        _ => "an object",
    };
}
