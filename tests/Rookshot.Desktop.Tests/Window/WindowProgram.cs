using System.Diagnostics;
using System.Text;

namespace Rookshot.Desktop.Tests.Window;

/// <summary>
/// The built program (rookshot.dll next to the tests) as a child process: in a window on the test X
/// server, or headless with no display at all. Its stdout and stderr are collected as they come, kept
/// exactly as written and split into lines; waiting for a line or for the exit wakes on the output
/// itself. Every test that starts the program starts it through here.
/// </summary>
/// <example>
/// <code>
/// using var game = WindowProgram.Start(["--start-scene", "Main", "--data-dir", dir], new Dictionary&lt;string, string&gt; { ["HOME"] = home });
/// var window = game.FindWindow();                       // its X window, once it is mapped
/// Xdotool.Click(window, 270, 480);                       // a press held across frames, then the release
/// Assert.True(game.WaitForLine(l => l == "...", 15), game.Transcript);
/// Assert.True(game.WaitForPicture(shot => shot[10, 10].R > 200, 15), game.Transcript);
/// var shot = game.Capture();                             // what the window shows now
/// </code>
/// Headless: <c>WindowProgram.RunHeadless(args)</c> (or <c>ProgramRun.Run</c>); to the end in a window:
/// <c>WindowProgram.Run(args, environment, seconds)</c>.
/// </example>
internal sealed class WindowProgram : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _stdout = new();
    private readonly StringBuilder _stderr = new();
    private readonly List<string> _lines = new();
    private readonly List<string> _errors = new();
    private readonly object _gate = new();
    private readonly Task _readers;
    private string? _window;

    private WindowProgram(Process process)
    {
        _process = process;
        _readers = Task.WhenAll(
            Task.Run(() => Collect(process.StandardOutput, _stdout, _lines)),
            Task.Run(() => Collect(process.StandardError, _stderr, _errors)));
    }

    /// <summary>Scene files of these tests, copied next to them.</summary>
    public static string SceneDir => Path.Combine(AppContext.BaseDirectory, "Scenes");

    /// <summary>
    /// Starts the program with these arguments, in <paramref name="workingDirectory"/> if given. DISPLAY is the test
    /// X server's unless <paramref name="environment"/> sets it; the variables named in <paramref name="unset"/> are
    /// taken out (unset DISPLAY for a headless run).
    /// </summary>
    /// <paramref name="runAs"/> is a command the program runs under (e.g. setpriv and its arguments, to run as another user).
    public static WindowProgram Start(IEnumerable<string> args, IDictionary<string, string>? environment = null, string? workingDirectory = null,
        IEnumerable<string>? unset = null, IReadOnlyList<string>? runAs = null)
    {
        var psi = new ProcessStartInfo(runAs is { Count: > 0 } ? runAs[0] : "dotnet")
        {
            WorkingDirectory = workingDirectory ?? "",
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        if (runAs is { Count: > 0 })
        {
            foreach (var a in runAs.Skip(1)) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add("dotnet");
        }
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "rookshot.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        var removed = unset?.ToHashSet(StringComparer.Ordinal) ?? [];
        if (!removed.Contains("DISPLAY") && environment?.ContainsKey("DISPLAY") != true) psi.Environment["DISPLAY"] = XServer.Display;
        if (environment is not null)
        {
            foreach (var (k, v) in environment) psi.Environment[k] = v;
        }
        foreach (var k in removed) psi.Environment.Remove(k);
        var process = Process.Start(psi) ?? throw new InvalidOperationException("dotnet did not start");
        process.StandardInput.Close();
        return new WindowProgram(process);
    }

    /// <summary>
    /// Starts another build of the program through a command of its own (e.g. the Windows build under
    /// Wine), on the test X server; <paramref name="environment"/> is added to the test's.
    /// </summary>
    public static WindowProgram StartCommand(string command, IEnumerable<string> args, IDictionary<string, string>? environment = null)
    {
        var psi = new ProcessStartInfo(command)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = XServer.Display;
        if (environment is not null)
        {
            foreach (var (k, v) in environment) psi.Environment[k] = v;
        }
        var process = Process.Start(psi) ?? throw new InvalidOperationException($"{command} did not start");
        process.StandardInput.Close();
        return new WindowProgram(process);
    }

    /// <summary>Runs to the end (at most <paramref name="seconds"/>) and returns the exit code and the output.</summary>
    public static (int Code, string[] Stdout, string Stderr) Run(IEnumerable<string> args, IDictionary<string, string>? environment = null, int seconds = 30,
        string? workingDirectory = null)
    {
        using var p = Start(args, environment, workingDirectory);
        int code = p.WaitForExit(seconds);
        return (code, p.Lines, string.Join("\n", p.Errors));
    }

    /// <summary>Runs headless (no DISPLAY) to the end, at most <paramref name="seconds"/>; the output exactly as written.</summary>
    public static (int Code, string Stdout, string Stderr) RunHeadless(IEnumerable<string> args, int seconds = 120)
    {
        using var p = Start(args, unset: ["DISPLAY"]);
        int code = p.WaitForExit(seconds);
        return (code, p.Stdout, p.Stderr);
    }

    public int Id => _process.Id;

    /// <summary>The lines printed on stdout so far (an unfinished last line once the program has exited).</summary>
    public string[] Lines
    {
        get
        {
            lock (_gate) return _lines.ToArray();
        }
    }

    /// <summary>The lines printed on stderr so far.</summary>
    public string[] Errors
    {
        get
        {
            lock (_gate) return _errors.ToArray();
        }
    }

    /// <summary>Everything printed on stdout so far, exactly as written ("\r\n" read as "\n").</summary>
    public string Stdout
    {
        get
        {
            lock (_gate) return _stdout.ToString();
        }
    }

    /// <summary>Everything printed on stderr so far, exactly as written ("\r\n" read as "\n").</summary>
    public string Stderr
    {
        get
        {
            lock (_gate) return _stderr.ToString();
        }
    }

    public bool HasExited => _process.HasExited;

    /// <summary>What it printed, for a failure message.</summary>
    public string Transcript => $"stdout:\n{Stdout}\nstderr:\n{Stderr}";

    /// <summary>Waits for the exit (at most <paramref name="seconds"/>, else kills it and throws) and returns the exit code; the output is complete then.</summary>
    public int WaitForExit(int seconds)
    {
        if (!_process.WaitForExit(seconds * 1000))
        {
            Kill();
            throw new TimeoutException($"rookshot did not exit within {seconds} s\n{Transcript}");
        }
        _process.WaitForExit();
        _readers.Wait(TimeSpan.FromSeconds(10));
        return _process.ExitCode;
    }

    /// <summary>
    /// Waits until a stdout line satisfying the test has been printed (false after <paramref name="seconds"/>
    /// or once the program has exited without one), calling <paramref name="poke"/> every half second meanwhile.
    /// </summary>
    public bool WaitForLine(Func<string, bool> test, int seconds, Action? poke = null)
    {
        var until = Stopwatch.StartNew();
        var limit = TimeSpan.FromSeconds(seconds);
        var nextPoke = TimeSpan.Zero;
        int seen = 0;
        lock (_gate)
        {
            while (true)
            {
                for (; seen < _lines.Count; seen++)
                {
                    if (test(_lines[seen])) return true;
                }
                if (_readers.IsCompleted) return false;
                var left = limit - until.Elapsed;
                if (left <= TimeSpan.Zero) return false;
                if (poke is not null)
                {
                    if (until.Elapsed >= nextPoke)
                    {
                        Monitor.Exit(_gate);
                        try
                        {
                            poke();
                        }
                        finally
                        {
                            Monitor.Enter(_gate);
                        }
                        nextPoke = until.Elapsed + TimeSpan.FromSeconds(0.5);
                        continue;
                    }
                    left = TimeSpan.FromTicks(Math.Min(left.Ticks, (nextPoke - until.Elapsed).Ticks));
                }
                Monitor.Wait(_gate, left);
            }
        }
    }

    /// <summary>
    /// The X window of this program, once it has mapped one (at most <paramref name="seconds"/>: a start
    /// beside a full test run can take a while; a program that exits first fails at once).
    /// </summary>
    public string FindWindow(int seconds = 60)
    {
        if (_window is not null) return _window;
        _window = Xdotool.WaitForWindow(_process.Id, seconds, () => HasExited ? $"rookshot exited before it showed a window\n{Transcript}" : null);
        return _window;
    }

    /// <summary>What the program's window shows now.</summary>
    public PngImage Capture() => XCapture.Window(FindWindow());

    /// <summary>Waits until the window shows a picture satisfying the test (false after <paramref name="seconds"/> or once the program has exited).</summary>
    public bool WaitForPicture(Func<PngImage, bool> test, int seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds && !HasExited)
        {
            if (test(Capture())) return true;
            Thread.Sleep(50);
        }
        return false;
    }

    private void Collect(StreamReader reader, StringBuilder all, List<string> lines)
    {
        var buffer = new char[4096];
        var line = new StringBuilder();
        int n;
        while ((n = reader.Read(buffer, 0, buffer.Length)) > 0)
        {
            lock (_gate)
            {
                for (int i = 0; i < n; i++)
                {
                    char c = buffer[i];
                    if (c == '\r') continue;
                    all.Append(c);
                    if (c == '\n')
                    {
                        lines.Add(line.ToString());
                        line.Clear();
                    }
                    else
                    {
                        line.Append(c);
                    }
                }
                Monitor.PulseAll(_gate);
            }
        }
        lock (_gate)
        {
            if (line.Length > 0) lines.Add(line.ToString());
            Monitor.PulseAll(_gate);
        }
    }

    private void Kill()
    {
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit(10_000);
        }
        catch (InvalidOperationException)
        {
        }
    }

    public void Dispose()
    {
        Kill();
        _readers.Wait(TimeSpan.FromSeconds(10));
        _process.Dispose();
    }
}
