using System.Diagnostics;
using System.Globalization;

namespace Rookshot.Desktop.Tests.Window;

/// <summary>Drives windows on the test X server.</summary>
internal static class Xdotool
{
    /// <summary>Runs xdotool with these arguments on the test display and returns what it printed.</summary>
    public static string Run(params string[] args) => Run(out _, args);

    private static string Run(out int code, params string[] args)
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
        p.WaitForExit();
        code = p.ExitCode;
        return output.Result.Trim();
    }

    /// <summary>The window with this exact title, waiting for it to appear.</summary>
    public static string FindWindow(string title, int seconds = 15) =>
        Await(["search", "--onlyvisible", "--name", $"^{title}$"], seconds, () => null) ?? throw new TimeoutException($"no window titled \"{title}\" appeared");

    /// <summary>The visible window of the process <paramref name="pid"/>, waiting for it to appear; <paramref name="failure"/> says when to give up early, and why.</summary>
    public static string WaitForWindow(int pid, int seconds, Func<string?> failure) =>
        Await(["search", "--all", "--onlyvisible", "--pid", pid.ToString(CultureInfo.InvariantCulture), "--name", "^Rookshot$"], seconds, failure)
        ?? throw new TimeoutException(failure() ?? $"process {pid} showed no window within {seconds} s");

    // Polls the search until it finds a window: X offers no event for "a window of this process was mapped" to a bystander.
    private static string? Await(string[] search, int seconds, Func<string?> failure)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            var found = Run(out int code, search);
            if (code == 0 && found.Length > 0) return found.Split('\n')[0].Trim();
            if (failure() is { } why) throw new InvalidOperationException(why);
            Thread.Sleep(50);
        }
        return null;
    }

    /// <summary>A press held long enough to span frames, then the release, at a point of the window.</summary>
    public static void Click(string window, int x, int y) =>
        Run("mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture),
            "mousedown", "1", "sleep", "0.05", "mouseup", "1");

    /// <summary>Resizes the window and returns once the X server has done it.</summary>
    public static void Resize(string window, int width, int height) =>
        Run("windowsize", "--sync", window, width.ToString(CultureInfo.InvariantCulture), height.ToString(CultureInfo.InvariantCulture));
}
