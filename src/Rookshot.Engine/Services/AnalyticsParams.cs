using System.Text.Json;

namespace Rookshot.Engine.Services;

/// <summary>
/// The parameters of one event being reported, written straight into its line in the order they
/// are added. Valid only inside the callback it is handed to.
/// </summary>
public readonly struct AnalyticsParams
{
    private readonly Utf8JsonWriter _writer;

    internal AnalyticsParams(Utf8JsonWriter writer) => _writer = writer;

    public void Add(string key, string? value)
    {
        if (value is null) _writer.WriteNull(key);
        else _writer.WriteString(key, value);
    }

    /// <summary>Text given as characters, so that a part of a string needs no string of its own.</summary>
    public void Add(string key, ReadOnlySpan<char> value) => _writer.WriteString(key, value);

    public void Add(string key, int value) => _writer.WriteNumber(key, value);

    public void Add(string key, bool value) => _writer.WriteBoolean(key, value);
}
