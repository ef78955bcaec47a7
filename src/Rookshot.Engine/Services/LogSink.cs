using System.Text;

namespace Rookshot.Engine.Services;

/// <summary>
/// Where one world's log lines go: standard output (when enabled), logs/rookshot.log in a data
/// folder (when one is attached), and every open capture. <see cref="Log"/> writes to the current
/// world's sink; a runtime writes to the one of the thread that made it.
/// </summary>
internal sealed class LogSink
{
    // Lines can come from any thread (a host's reader, a writer's failure); each is written whole.
    private readonly object _gate = new();
    private readonly List<LogCapture> _captures = new();
    private LogFile? _file;

    public bool ToStdout { get; set; }

    public void Write(LogLevel level, string text) => Write(level, text, stdout: true);

    /// <summary>A line for the file and the captures, and for standard output only when <paramref name="stdout"/> (and <see cref="ToStdout"/>).</summary>
    public void Write(LogLevel level, string text, bool stdout)
    {
        text ??= "";
        lock (_gate)
        {
            Show(level, text, stdout);
            if (_file is null) return;
            if (_file.Write(Encoding.UTF8.GetBytes(text + "\n")) is { } failure) FileOff(_file, failure);
        }
    }

    public LogCapture Capture()
    {
        var c = new LogCapture(this);
        lock (_gate) _captures.Add(c);
        return c;
    }

    public void AttachFile(IDataFolder? folder, long maxFileBytes = Log.DefaultMaxFileBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxFileBytes);
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
            if (folder is null) return;
            _file = LogFile.Open(folder, maxFileBytes, out var failure);
            if (failure is not null) SayFileOff(LogFile.Describe(folder), failure);
        }
    }

    internal void Release(LogCapture capture)
    {
        lock (_gate) _captures.Remove(capture);
    }

    private void Show(LogLevel level, string text, bool stdout = true)
    {
        if (ToStdout && stdout) Console.Out.WriteLine(text);
        foreach (var c in _captures) c.Add(new LogLine(level, text));
    }

    // A full disk or a file taken away mid-run must not take the game down with it.
    private void FileOff(LogFile file, string failure)
    {
        _file = null;
        SayFileOff(file.Where, failure);
    }

    private void SayFileOff(string where, string failure) =>
        Show(LogLevel.Info, $"log: cannot write {where} ({failure}); logging to the file is off");
}
