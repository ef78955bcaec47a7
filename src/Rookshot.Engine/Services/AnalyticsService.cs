using System.Buffers;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Rookshot.Engine.Core;

namespace Rookshot.Engine.Services;

/// <summary>
/// The analytics back end: events are buffered as they are reported and appended, one JSON line
/// each, to analytics/events.jsonl in the data folder when the buffer is sent:
/// <c>{"event": NAME, "at": ISO-8601 UTC, "params": {...}}</c>, the parameters in the order they
/// were added. The file moves aside to events.jsonl.1 once it would grow past its size cap.
/// Nothing goes over the network. With <see cref="Writes"/> set (the runtime's instance), a send
/// queues the write behind those asked for before it: a report reaches the file only after the
/// progress saved before it is on disk.
/// </summary>
public sealed class AnalyticsService
{
    public const string FilePath = "analytics/events.jsonl";
    public const string RotatedFilePath = FilePath + ".1";
    public const long DefaultMaxFileBytes = 10L * 1024 * 1024;

    private static readonly WorldLocal<AnalyticsService> s_perRuntime = new(static r => new AnalyticsService(r!.DataFolder) { Writes = r.Writes });

    private readonly IDataFolder _folder;
    private readonly TimeProvider _time;
    // Held by the game thread while it reports and sends, and by the writer while it writes.
    private readonly object _gate = new();
    // Room for the events a slow writer may leave waiting (a new list inside the frame of a report).
    private readonly List<PendingLine> _buffer = new(64);
    // Line buffers the writer is done with, for the next events to reuse.
    // Made with the service, each long enough for a report with every parameter the game sends: a
    // line longer than any before, or one reported while a busy writer still holds the others,
    // would otherwise take a new buffer inside the frame that reports it.
    private readonly List<byte[]> _free = MakeLines();
    private const int MaxFreeLines = 32;
    private const int LineRoom = 1024;

    private static List<byte[]> MakeLines()
    {
        var lines = new List<byte[]>(MaxFreeLines);
        for (int i = 0; i < MaxFreeLines; i++) lines.Add(new byte[LineRoom]);
        return lines;
    }
    // Held while a line is being built; the builder and its bytes are reused from one event to the next.
    private readonly object _lineGate = new();
    private readonly ArrayBufferWriter<byte> _lineBytes = new(LineRoom);
    private Utf8JsonWriter? _lineWriter;
    private readonly Action _writeSent;
    private int _sent;
    private bool _failureTold;

    /// <summary>Events kept while the file cannot be written.</summary>
    public const int MaxPendingEvents = 1000;

    public AnalyticsService(IDataFolder folder, TimeProvider? time = null, long maxFileBytes = DefaultMaxFileBytes)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxFileBytes);
        _folder = folder;
        _time = time ?? TimeProvider.System;
        MaxFileBytes = maxFileBytes;
        _writeSent = WriteSent;
    }

    /// <summary>Where sends are written: null writes at once on the caller's thread.</summary>
    public WriteBehind? Writes { get; set; }

    /// <summary>
    /// The shared instance of the current runtime, made on first use and writing to that runtime's
    /// data folder.
    /// </summary>
    public static AnalyticsService Instance
    {
        get
        {
            var rt = Runtime.Current ?? throw new InvalidOperationException("no runtime is running");
            return s_perRuntime.Of(rt);
        }
    }

    public long MaxFileBytes { get; }

    /// <summary>Events reported and not sent yet.</summary>
    public int Pending
    {
        get
        {
            lock (_gate) return _buffer.Count;
        }
    }

    /// <summary>
    /// Buffers one event. Parameter values may be text, whole numbers, floating-point numbers,
    /// booleans or null; anything else is refused here, where the caller can see it.
    /// </summary>
    public void ReportEvent(string name, IEnumerable<KeyValuePair<string, object>>? parameters = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (_lineGate)
        {
            var w = BeginLine(name);
            if (parameters is not null)
            {
                foreach (var (key, value) in parameters)
                {
                    w.WritePropertyName(key);
                    WriteValue(w, key, value);
                }
            }
            EndLine(w);
        }
    }

    /// <summary>
    /// Buffers one event whose parameters <paramref name="write"/> adds from
    /// <paramref name="state"/>. With a static callback this allocates nothing once the buffers
    /// have grown to the events' size, which the game needs for the reports sent in play.
    /// </summary>
    public void ReportEvent<TState>(string name, TState state, Action<AnalyticsParams, TState> write)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(write);
        lock (_lineGate)
        {
            var w = BeginLine(name);
            write(new AnalyticsParams(w), state);
            EndLine(w);
        }
    }

    private Utf8JsonWriter BeginLine(string name)
    {
        _lineBytes.ResetWrittenCount();
        var w = _lineWriter ??= new Utf8JsonWriter(_lineBytes);
        w.Reset(_lineBytes);
        w.WriteStartObject();
        w.WriteString("event", name);
        Span<byte> at = stackalloc byte[32];
        bool formatted = _time.GetUtcNow().UtcDateTime.TryFormat(at, out int length, "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        Debug.Assert(formatted);
        w.WriteString("at", at[..length]);
        w.WriteStartObject("params");
        return w;
    }

    // Copies the line into a buffer of the pending list, reusing one the writer has finished with.
    private void EndLine(Utf8JsonWriter w)
    {
        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();
        var written = _lineBytes.WrittenSpan;
        lock (_gate)
        {
            byte[]? bytes = null;
            for (int i = _free.Count - 1; i >= 0; i--)
            {
                if (_free[i].Length <= written.Length) continue;
                bytes = _free[i];
                _free.RemoveAt(i);
                break;
            }
            bytes ??= new byte[Math.Max(LineRoom, written.Length + 1)];
            written.CopyTo(bytes);
            bytes[written.Length] = (byte)'\n';
            _buffer.Add(new PendingLine(bytes, written.Length + 1));
        }
    }

    /// <summary>
    /// Writes every buffered event to the file now, in the order reported. A folder that cannot be
    /// written keeps the events buffered for the next send (the oldest go past
    /// <see cref="MaxPendingEvents"/>) and is told once in the log; the game is not troubled with it.
    /// </summary>
    public void Send()
    {
        lock (_gate)
        {
            if (_buffer.Count == 0) return;
            _sent = _buffer.Count;
        }
        if (Writes is { } writes) writes.Post(_writeSent);
        else WriteSent();
    }

    // Writes the events sent so far; those reported after the last send wait for the next one. The
    // game thread only adds at the end of the buffer, so the first lines stay put while they are written.
    private void WriteSent()
    {
        int count;
        PendingLine[] lines;
        lock (_gate)
        {
            count = _sent;
            if (count == 0) return;
            lines = _buffer.GetRange(0, count).ToArray();
        }
        try
        {
            WriteLines(lines);
            lock (_gate)
            {
                _buffer.RemoveRange(0, count);
                _sent -= count;
                Recycle(lines);
            }
        }
        catch (Exception e) when (DataPath.IsFileFault(e))
        {
            lock (_gate)
            {
                int over = _buffer.Count - MaxPendingEvents;
                if (over > 0)
                {
                    Recycle(_buffer.GetRange(0, over));
                    _buffer.RemoveRange(0, over);
                    _sent = Math.Max(0, _sent - over);
                }
            }
            if (_failureTold) return;
            _failureTold = true;
            Log.Info($"analytics: cannot write {_folder.Location}/{FilePath} ({e.Message}); events are kept until they can be");
        }
    }

    // Called under the gate. A few spare buffers are enough: lines come one or two at a time.
    private void Recycle(IEnumerable<PendingLine> lines)
    {
        foreach (var line in lines)
        {
            if (_free.Count >= MaxFreeLines) return;
            _free.Add(line.Bytes);
        }
    }

    private void WriteLines(PendingLine[] lines)
    {
        int total = 0;
        foreach (var line in lines) total += line.Length;
        long existing = _folder.Exists(FilePath) ? _folder.Length(FilePath) : 0;
        if (existing > 0 && existing + total > MaxFileBytes)
        {
            _folder.Move(FilePath, RotatedFilePath);
            existing = 0;
        }
        // A run killed mid-append leaves a torn last line: the first event goes on a line of its own.
        bool torn = existing > 0 && _folder.ReadTail(FilePath, 1) is [not (byte)'\n'];
        if (torn) total++;
        var batch = new byte[total];
        int at = 0;
        if (torn) batch[at++] = (byte)'\n';
        foreach (var line in lines)
        {
            line.Bytes.AsSpan(0, line.Length).CopyTo(batch.AsSpan(at));
            at += line.Length;
        }
        _folder.Append(FilePath, batch);
    }

    private static void WriteValue(Utf8JsonWriter w, string key, object? value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case short or byte or sbyte or ushort or uint: w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture)); break;
            case ulong ul: w.WriteNumberValue(ul); break;
            case float f when float.IsFinite(f): w.WriteNumberValue(f); break;
            case double d when double.IsFinite(d): w.WriteNumberValue(d); break;
            case decimal m: w.WriteNumberValue(m); break;
            default:
                throw new ArgumentException(
                    $"analytics parameter \"{key}\" is a {value.GetType().Name}; values are text, numbers, booleans or null",
                    nameof(value));
        }
    }

    private readonly record struct PendingLine(byte[] Bytes, int Length);
}
