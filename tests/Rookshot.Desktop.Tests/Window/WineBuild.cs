using System.Diagnostics;

namespace Rookshot.Desktop.Tests.Window;

/// <summary>
/// The Windows build of this checkout, published once for the tests that use it (self-contained, not
/// precompiled: it only has to run, and so publishes in seconds), and a Wine prefix of its own, made at
/// the first start (about ten seconds) and kept for the others.
/// </summary>
public sealed class WineBuild : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("rookshot-wine-").FullName;
    private readonly Lazy<string> _program;

    public WineBuild() => _program = new Lazy<string>(Publish);

    /// <summary>rookshot.exe, published on first use.</summary>
    public string Program => _program.Value;

    public string Prefix => Path.Combine(_root, "prefix");

    /// <summary>A folder as the Windows program names it (Wine shows the whole file system as Z:).</summary>
    public static string WindowsPath(string path) => "Z:" + path.Replace('/', '\\');

    public IDictionary<string, string> Environment => new Dictionary<string, string>
    {
        ["WINEPREFIX"] = Prefix,
        ["WINEDEBUG"] = "-all",
    };

    /// <summary>Ends the prefix's Wine server and every program of it, so that the next start meets a fresh one on its own X server.</summary>
    public void StopWine()
    {
        var server = Path.Combine(Path.GetDirectoryName(WineFactAttribute.Loader)!, "wineserver");
        if (!File.Exists(server) || !Directory.Exists(Prefix)) return;
        var psi = new ProcessStartInfo(server, "-k") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var (k, v) in Environment) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        p.WaitForExit(15_000);
    }

    private string Publish()
    {
        var checkout = new DirectoryInfo(AppContext.BaseDirectory);
        while (checkout is not null && !File.Exists(Path.Combine(checkout.FullName, "Rookshot.slnx"))) checkout = checkout.Parent;
        if (checkout is null) throw new InvalidOperationException("Rookshot.slnx not found above " + AppContext.BaseDirectory);
        var output = Path.Combine(_root, "win-x64");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[]
                 {
                     "publish", Path.Combine(checkout.FullName, "src", "Rookshot.Desktop", "Rookshot.Desktop.csproj"), "-r", "win-x64", "-c", "Release",
                     "-p:PublishReadyToRun=false", "-o", output, "--nologo", "-v", "q",
                 })
        {
            psi.ArgumentList.Add(a);
        }
        lock (CheckoutPublishes.Gate) return RunPublish(psi, output);
    }

    private static string RunPublish(ProcessStartInfo psi, string output)
    {
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(300_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the win-x64 publish took over 5 minutes");
        }
        p.WaitForExit();
        var exe = Path.Combine(output, "rookshot.exe");
        if (p.ExitCode != 0 || !File.Exists(exe)) throw new InvalidOperationException($"the win-x64 publish failed ({p.ExitCode}):\n{stdout.Result}\n{stderr.Result}");
        return exe;
    }

    public void Dispose()
    {
        StopWine();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
