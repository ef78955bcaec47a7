using Rookshot.Engine.Core;

namespace Rookshot.Engine.Services;

/// <summary>
/// The engine log: plain lines, exactly as the game writes them, to the current world's
/// <see cref="LogSink"/>: stdout (when enabled), logs/rookshot.log in the data folder (when one is
/// attached), and any open capture. The file moves aside to rookshot.log.1 at its size cap; a file
/// that cannot be written turns file logging off with one line saying so, and the game goes on.
/// </summary>
public static class Log
{
    public const string FilePath = "logs/rookshot.log";
    public const string RotatedFilePath = FilePath + ".1";
    public const long DefaultMaxFileBytes = 10L * 1024 * 1024;

    private static LogSink Sink => Ambient.Here.World.Log;

    /// <summary>Write lines to standard output (the program turns it on; tests leave it off).</summary>
    public static bool ToStdout
    {
        get => Sink.ToStdout;
        set => Sink.ToStdout = value;
    }

    public static void Info(string text) => Sink.Write(LogLevel.Info, text);

    public static void Error(string text) => Sink.Write(LogLevel.Error, text);

    public static void Write(LogLevel level, string text) => Sink.Write(level, text);

    /// <summary>A line for the log file (and captures) only: one the program already says elsewhere, on stderr.</summary>
    public static void WriteUnshown(LogLevel level, string text) => Sink.Write(level, text, stdout: false);

    /// <summary>Starts recording every line until the capture is disposed.</summary>
    public static LogCapture Capture() => Sink.Capture();

    /// <summary>Also writes lines to logs/rookshot.log in this folder (null stops it).</summary>
    public static void AttachFile(IDataFolder? folder, long maxFileBytes = DefaultMaxFileBytes) => Sink.AttachFile(folder, maxFileBytes);
}
