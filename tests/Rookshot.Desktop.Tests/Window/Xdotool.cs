using System.Diagnostics;

namespace Rookshot.Desktop.Tests.Window;

/// <summary>Drives windows on the test X server.</summary>
internal static class Xdotool
{
    public static string Run(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = XServer.Display;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(10_000))
        {
            p.Kill();
            throw new TimeoutException($"xdotool {string.Join(' ', args)} did not finish");
        }
        return output.Result.Trim();
    }

    /// <summary>The window with this exact title, waiting for it to appear.</summary>
    public static string FindWindow(string title, int seconds = 15)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            var found = Run("search", "--name", $"^{title}$");
            if (found.Length > 0) return found.Split('\n')[0].Trim();
            Thread.Sleep(100);
        }
        throw new TimeoutException($"no window titled \"{title}\" appeared");
    }

    /// <summary>A press held long enough to span frames, then the release, at a point of the window.</summary>
    public static void Click(string window, int x, int y) =>
        Run("mousemove", "--window", window, x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "mousedown", "1", "sleep", "0.05", "mouseup", "1");
}
