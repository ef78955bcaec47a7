/*
 * Holds the lines passed to Add in a list that also serves as the lock around each access to it.
 * Texts and Errors work on a snapshot from Lines.
 */
namespace Rookshot.Engine.Services;

/// <summary>Records log lines while it is open; tests read them and check for unexpected errors.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogLine> _lines = new();

    private readonly LogSink _sink;

    internal LogCapture(LogSink sink) => _sink = sink;

    public IReadOnlyList<LogLine> Lines
    {
        get
        {
            // The copy lets a caller enumerate while further lines are added.
            lock (_lines) return _lines.ToArray();
        }
    }

    public IEnumerable<string> Texts => Lines.Select(l => l.Text);

    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    internal void Add(LogLine line)
    {
        lock (_lines) _lines.Add(line);
    }

    public void Clear()
    {
        lock (_lines) _lines.Clear();
    }

    public void Dispose() => _sink.Release(this);
}
