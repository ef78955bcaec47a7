using System.Diagnostics;

namespace Rookshot.Desktop.Tests.Window;

/// <summary>
/// The X server the window tests draw on: the one in DISPLAY, or an Xvfb started here (and stopped
/// when the test process ends) when DISPLAY is unset.
/// </summary>
internal static class XServer
{
    private static readonly object s_gate = new();
    private static string? s_display;
    private static Process? s_xvfb;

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
        var xvfb = FindTool("Xvfb") ?? throw new InvalidOperationException("Xvfb is not installed");
        for (int n = 91; n < 160; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.ErrorDataReceived += static (_, _) => { };
            p.OutputDataReceived += static (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var until = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < until && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(20);
            if (p.HasExited) continue;
            if (!File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                p.Kill();
                continue;
            }
            s_xvfb = p;
            AppDomain.CurrentDomain.ProcessExit += static (_, _) => Stop();
            return $":{n}";
        }
        throw new InvalidOperationException("no free display number for Xvfb");
    }

    private static void Stop()
    {
        try
        {
            if (s_xvfb is { HasExited: false } p) p.Kill();
        }
        catch (InvalidOperationException)
        {
        }
    }
}
