using System.Text;

namespace Rookshot.Engine.Services;

/// <summary>
/// The engine log: plain lines, exactly as the game writes them, to stdout (when enabled), to
/// logs/rookshot.log in the data folder (when one is attached), and to any open capture. The file
/// moves aside to rookshot.log.1 at its size cap; a file that cannot be written turns file logging
/// off with one line saying so, and the game goes on.
/// </summary>
public static class Log
{
    public const string FilePath = "logs/rookshot.log";
    public const string RotatedFilePath = FilePath + ".1";
    public const long DefaultMaxFileBytes = 10L * 1024 * 1024;

    private static readonly object s_gate = new();
    private static readonly List<LogCapture> s_captures = new();
    private static LogFile? s_file;

    /// <summary>Write lines to standard output (the program turns it on; tests leave it off).</summary>
    public static bool ToStdout { get; set; }

    public static void Info(string text) => Write(LogLevel.Info, text);

    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Write(LogLevel level, string text)
    {
        text ??= "";
        lock (s_gate)
        {
            Show(level, text);
            if (s_file is null) return;
            if (s_file.Write(Encoding.UTF8.GetBytes(text + "\n")) is { } failure) FileOff(s_file, failure);
        }
    }

    /// <summary>Starts recording every line until the capture is disposed.</summary>
    public static LogCapture Capture()
    {
        var c = new LogCapture();
        lock (s_gate) s_captures.Add(c);
        return c;
    }

    /// <summary>Also writes lines to logs/rookshot.log in this folder (null stops it).</summary>
    public static void AttachFile(IDataFolder? folder, long maxFileBytes = DefaultMaxFileBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxFileBytes);
        lock (s_gate)
        {
            s_file?.Dispose();
            s_file = null;
            if (folder is null) return;
            s_file = LogFile.Open(folder, maxFileBytes, out var failure);
            if (failure is not null) SayFileOff(LogFile.Describe(folder), failure);
        }
    }

    internal static void Release(LogCapture capture)
    {
        lock (s_gate) s_captures.Remove(capture);
    }

    private static void Show(LogLevel level, string text)
    {
        if (ToStdout) Console.Out.WriteLine(text);
        foreach (var c in s_captures) c.Add(new LogLine(level, text));
    }

    // A full disk or a file taken away mid-run must not take the game down with it.
    private static void FileOff(LogFile file, string failure)
    {
        s_file = null;
        SayFileOff(file.Where, failure);
    }

    private static void SayFileOff(string where, string failure) =>
        Show(LogLevel.Info, $"log: cannot write {where} ({failure}); logging to the file is off");
}
