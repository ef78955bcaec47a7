/*
 * Finds the checkout's root and runs commands for the packaging tests. Run goes through TryRun and
 * turns a non-zero exit code into an exception, so callers that expect a failure call TryRun and
 * read the code themselves.
 */
using System.Diagnostics;

namespace Rookshot.Desktop.Tests.Packaging;

/// <summary>Runs a command of the checkout (a publish, a packaging script) to its end.</summary>
internal static class Tool
{
    /// <summary>
    /// Searched on first use, then kept: climbs from the test binaries' folder to the nearest
    /// parent that holds Rookshot.slnx.
    /// </summary>
    private static readonly Lazy<string> s_root = new(() =>
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Rookshot.slnx"))) return dir.FullName;
        }
        throw new InvalidOperationException("Rookshot.slnx not found above " + AppContext.BaseDirectory);
    });

    public static string CheckoutRoot => s_root.Value;

    /// <summary>Its standard output; throws with everything it wrote when it fails.</summary>
    public static string Run(string file, IEnumerable<string> args, int seconds)
    {
        var (code, stdout, stderr) = TryRun(file, args, seconds);
        if (code != 0) throw new InvalidOperationException($"{file} exited with {code}\n{stdout}\n{stderr}");
        return stdout;
    }

    /// <summary>
    /// A non-zero exit is returned, not thrown; a command that can't start or outlives its seconds
    /// throws.
    /// </summary>
    public static (int Code, string Stdout, string Stderr) TryRun(string file, IEnumerable<string> args, int seconds)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("could not start " + file);
        // Both streams are read while the command runs: a full pipe nobody drains would block it
        // until the timeout.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(seconds)))
        {
            // Takes the command's own children too, which would otherwise run on after the test.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} still running after {seconds} s");
        }
        return (process.ExitCode, stdout.Result, stderr.Result);
    }
}
