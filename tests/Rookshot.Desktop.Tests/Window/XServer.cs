namespace Rookshot.Desktop.Tests.Window;

/// <summary>
/// The X server the window tests draw on: the one in DISPLAY, or, when DISPLAY is unset, an Xvfb
/// started on first use and stopped when the tests end.
/// </summary>
internal static class XServer
{
    private static readonly object s_gate = new();
    private static string? s_display;
    private static Xvfb? s_xvfb;

    /// <summary>Why no X server can be had, or null when one can (DISPLAY is set, or Xvfb is installed).</summary>
    public static string? Unavailable
    {
        get
        {
            if (!OperatingSystem.IsLinux()) return "the window tests run on Linux";
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
            return FindTool("Xvfb") is null ? "no X server: DISPLAY is unset and Xvfb is not installed (apt-get install xvfb)" : null;
        }
    }

    public static string? FindTool(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var path = Path.Combine(dir, name);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    /// <summary>The display to use (":N"); starts Xvfb on the first call when there is no display.</summary>
    public static string Display
    {
        get
        {
            lock (s_gate)
            {
                if (s_display is not null) return s_display;
                var own = Environment.GetEnvironmentVariable("DISPLAY");
                s_display = string.IsNullOrEmpty(own) ? StartXvfb() : own;
                return s_display;
            }
        }
    }

    private static string StartXvfb()
    {
        s_xvfb = Xvfb.Start();
        AppDomain.CurrentDomain.ProcessExit += static (_, _) => s_xvfb?.Dispose();
        return s_xvfb.Display;
    }
}
