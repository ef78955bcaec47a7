using System.Diagnostics;

namespace Rookshot.Desktop.Tests.Window;

/// <summary>
/// An Xvfb of our own. It picks a free display itself and reports it once it accepts connections; it
/// is stopped with SIGTERM (so it removes its lock file) on Dispose, and also when the test process
/// dies, because it runs under a shell that stops it as soon as its stdin (our end of a pipe) closes.
/// </summary>
internal sealed class Xvfb : IDisposable
{
    // -noreset: without it the server resets whenever its last client leaves (every program exit),
    // and a program starting during a reset finds no display.
    private const string Script =
        "\"$0\" -displayfd 3 $1 -screen 0 1280x1024x24 -nolisten tcp 3>&1 >/dev/null & x=$!; " +
        "read -r _; kill -TERM $x; wait $x";

    private readonly Process _shell;

    private Xvfb(Process shell, string display)
    {
        _shell = shell;
        Display = display;
    }

    /// <summary>The display, ":N".</summary>
    public string Display { get; }

    /// <summary>Starts one; <paramref name="resets"/> keeps the X server's habit of resetting when its last client leaves.</summary>
    public static Xvfb Start(bool resets = false)
    {
        var xvfb = XServer.FindTool("Xvfb") ?? throw new InvalidOperationException("Xvfb is not installed");
        var psi = new ProcessStartInfo("sh")
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { "-c", Script, xvfb, resets ? "" : "-noreset" }) psi.ArgumentList.Add(a);
        var shell = Process.Start(psi)!;
        var errors = shell.StandardError.ReadToEndAsync();
        var line = shell.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(30)) || !int.TryParse(line.Result, out int number))
        {
            Stop(shell);
            throw new InvalidOperationException($"Xvfb did not report a display: {(errors.IsCompleted ? errors.Result : "")}");
        }
        return new Xvfb(shell, $":{number}");
    }

    public void Dispose() => Stop(_shell);

    private static void Stop(Process shell)
    {
        try
        {
            shell.StandardInput.Close();
            if (!shell.WaitForExit(5000)) shell.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
        }
        catch (IOException)
        {
        }
        shell.Dispose();
    }
}
