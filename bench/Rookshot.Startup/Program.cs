using System.Diagnostics;
using System.Globalization;

namespace Rookshot.Startup;

/// <summary>
/// Times whole processes, started the same way (<c>dotnet X.dll</c>), taking turns so a busy machine
/// weighs on each alike: this program run as a bare hello world (<c>--hello</c>), the game headless
/// to the end of its first frame (<c>--headless --frames 1</c>) and, with a display, the window to the
/// end of its first frame (<c>--frames 1</c>). Each figure is the process's whole life, its exit
/// included, so it is an upper bound on the time to the first frame.
/// usage: Rookshot.Startup [--runs N] [--program PATH/rookshot.dll]... (several builds side by side)
/// </summary>
internal static class Program
{
    public static int Main(string[] args)
    {
        if (args is ["--hello"])
        {
            Console.WriteLine("hello");
            return 0;
        }
        int runs = 9;
        var programs = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--runs" && i + 1 < args.Length) runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--program" && i + 1 < args.Length) programs.Add(Path.GetFullPath(args[++i]));
            else
            {
                Console.Error.WriteLine("usage: Rookshot.Startup [--runs N] [--program PATH/rookshot.dll]");
                return 2;
            }
        }
        if (programs.Count == 0) programs.Add(DefaultProgram());
        foreach (var program in programs.Where(p => !File.Exists(p)))
        {
            Console.Error.WriteLine($"no program at {program}: build src/Rookshot.Desktop in Release first");
            return 2;
        }
        var data = Path.Combine(Path.GetTempPath(), "rookshot-startup-" + Guid.NewGuid().ToString("N"));
        var self = typeof(Program).Assembly.Location;
        var cases = new List<(string Name, string Dll, string[] Args)> { ("hello world", self, ["--hello"]) };
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        for (int p = 0; p < programs.Count; p++)
        {
            cases.Add(($"[{p + 1}] headless, frame 1", programs[p], ["--headless", "--frames", "1", "--data-dir", data]));
            if (display) cases.Add(($"[{p + 1}] window, frame 1", programs[p], ["--frames", "1", "--data-dir", data]));
        }
        var times = cases.Select(_ => new List<double>()).ToArray();
        try
        {
            // One untimed round: the first start of a build pays for the disk cache.
            foreach (var c in cases) Time(c.Dll, c.Args);
            for (int r = 0; r < runs; r++)
            {
                for (int i = 0; i < cases.Count; i++) times[i].Add(Time(cases[i].Dll, cases[i].Args));
            }
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
        double hello = Median(times[0]);
        Console.WriteLine($"{runs} runs each, taking turns");
        for (int p = 0; p < programs.Count; p++) Console.WriteLine($"[{p + 1}] {programs[p]}");
        for (int i = 0; i < cases.Count; i++)
        {
            var t = times[i];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{cases[i].Name,-24} median {Median(t),7:F1} ms  min {t.Min(),7:F1}  max {t.Max(),7:F1}  = {Median(t) / hello,5:F2} x hello"));
        }
        return 0;
    }

    private static double Time(string dll, string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        double ms = clock.Elapsed.TotalMilliseconds;
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{dll} {string.Join(' ', args)} exited {process.ExitCode}: {errors.Result}{output.Result}");
        return ms;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        int mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    private static string DefaultProgram()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Rookshot.slnx")))
                return Path.Combine(dir.FullName, "src", "Rookshot.Desktop", "bin", "Release", "net10.0", "rookshot.dll");
        }
        return "rookshot.dll";
    }
}
