using System.Diagnostics;

namespace Rookshot.Desktop.Tests.Window;

/// <summary>The built program (rookshot.dll next to the tests) running in a window on the test X server, its stdout collected line by line.</summary>
internal sealed class WindowProgram : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = new();
    private readonly List<string> _errors = new();

    private WindowProgram(Process process) => _process = process;

    /// <summary>Scene files of these tests, copied next to them.</summary>
    public static string SceneDir => Path.Combine(AppContext.BaseDirectory, "Scenes");

    public static WindowProgram Start(IEnumerable<string> args, IDictionary<string, string>? environment = null, string? workingDirectory = null)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = workingDirectory ?? "",
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "rookshot.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = XServer.Display;
        if (environment is not null)
        {
            foreach (var (k, v) in environment) psi.Environment[k] = v;
        }
        var program = new WindowProgram(new Process { StartInfo = psi });
        program._process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (program._lines) program._lines.Add(e.Data);
        };
        program._process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (program._lines) program._errors.Add(e.Data);
        };
        program._process.Start();
        program._process.BeginOutputReadLine();
        program._process.BeginErrorReadLine();
        return program;
    }

    /// <summary>Runs to the end (at most <paramref name="seconds"/>) and returns the exit code and the output.</summary>
    public static (int Code, string[] Stdout, string Stderr) Run(IEnumerable<string> args, IDictionary<string, string>? environment = null, int seconds = 30, string? workingDirectory = null)
    {
        using var p = Start(args, environment, workingDirectory);
        int code = p.WaitForExit(seconds);
        return (code, p.Lines, string.Join("\n", p.Errors));
    }

    public string[] Lines
    {
        get
        {
            lock (_lines) return _lines.ToArray();
        }
    }

    public string[] Errors
    {
        get
        {
            lock (_lines) return _errors.ToArray();
        }
    }

    public bool HasExited => _process.HasExited;

    /// <summary>The program's process id (its window carries it).</summary>
    public int Id => _process.Id;

    public int WaitForExit(int seconds)
    {
        if (!_process.WaitForExit(seconds * 1000))
        {
            _process.Kill(entireProcessTree: true);
            throw new TimeoutException($"rookshot did not exit within {seconds} s; it printed:\n{string.Join("\n", Lines)}\n{string.Join("\n", Errors)}");
        }
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>Waits until a line satisfying the test has been printed, calling <paramref name="poke"/> every half second meanwhile.</summary>
    public bool WaitForLine(Func<string, bool> test, int seconds, Action? poke = null)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        var nextPoke = DateTime.UtcNow;
        while (DateTime.UtcNow < until)
        {
            if (Lines.Any(test)) return true;
            if (_process.HasExited) return Lines.Any(test);
            if (poke is not null && DateTime.UtcNow >= nextPoke)
            {
                poke();
                nextPoke = DateTime.UtcNow.AddSeconds(0.5);
            }
            Thread.Sleep(20);
        }
        return false;
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
    }
}
