using System.Text;

namespace Rookshot.Engine.Services;

/// <summary>
/// The engine log: plain lines, exactly as the game writes them, to stdout (when enabled), to
/// logs/rookshot.log in the data folder (when one is attached), and to any open capture.
/// </summary>
public static class Log
{
    public const string FilePath = "logs/rookshot.log";

    private static readonly object s_gate = new();
    private static readonly List<LogCapture> s_captures = new();
    private static IDataFolder? s_file;

    /// <summary>Write lines to standard output (the program turns it on; tests leave it off).</summary>
    public static bool ToStdout { get; set; }

    public static void Info(string text) => Write(LogLevel.Info, text);

    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Write(LogLevel level, string text)
    {
        text ??= "";
        lock (s_gate)
        {
            if (ToStdout) Console.Out.WriteLine(text);
            foreach (var c in s_captures) c.Add(new LogLine(level, text));
            if (s_file is not null)
            {
                try
                {
                    s_file.Append(FilePath, Encoding.UTF8.GetBytes(text + "\n"));
                }
                catch (IOException)
                {
                    // A full disk or a locked file must not take the game down with it.
                    s_file = null;
                }
            }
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
    public static void AttachFile(IDataFolder? folder)
    {
        lock (s_gate) s_file = folder;
    }

    internal static void Release(LogCapture capture)
    {
        lock (s_gate) s_captures.Remove(capture);
    }
}
