using System.Diagnostics;

namespace Rookshot.Desktop.Tests.Window;

/// <summary>
/// The X server the window tests draw on: the one in DISPLAY, or an Xvfb started here when DISPLAY is
/// unset. Xvfb picks a free display itself and reports it once it accepts connections; it is stopped
/// with SIGTERM (so it removes its lock file) when the tests end, and also when the test process dies,
/// because it runs under a shell that stops it when its stdin (our end of a pipe) closes.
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

    // -noreset: without it the server resets whenever its last client leaves (every program exit),
    // and a program starting during a reset finds no display.
    private const string Script =
        "\"$0\" -displayfd 3 -noreset -screen 0 1280x1024x24 -nolisten tcp 3>&1 >/dev/null & x=$!; " +
        "read -r _; kill -TERM $x; wait $x";

    private static string StartXvfb()
    {
        var xvfb = FindTool("Xvfb") ?? throw new InvalidOperationException("Xvfb is not installed");
        var psi = new ProcessStartInfo("sh")
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { "-c", Script, xvfb }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        var errors = p.StandardError.ReadToEndAsync();
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(30)) || line.Result is not { Length: > 0 } number || !int.TryParse(number, out _))
        {
            p.StandardInput.Close();
            p.WaitForExit(5000);
            throw new InvalidOperationException($"Xvfb did not report a display: {(errors.IsCompleted ? errors.Result : "")}");
        }
        s_xvfb = p;
        AppDomain.CurrentDomain.ProcessExit += static (_, _) => Stop();
        return $":{number}";
    }

    private static void Stop()
    {
        var p = s_xvfb;
        if (p is null) return;
        try
        {
            p.StandardInput.Close();
            if (!p.WaitForExit(5000)) p.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
        }
        catch (IOException)
        {
        }
    }
}
