using System.Diagnostics;
using System.IO.Compression;

namespace Rookshot.Desktop.Tests.Packaging;

/// <summary>
/// The Windows zip as scripts/package makes it, built once for the tests that read it: the quick
/// kind (framework-dependent, not precompiled, built apart from the checkout's bin and obj), which
/// has the same layout and the same programs' headers and resources as the download.
/// </summary>
public sealed class WindowsPackage : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("rookshot-winpkg-").FullName;

    /// <summary>The zip's entries by full name, and their bytes.</summary>
    public Dictionary<string, byte[]> Files { get; } = new(StringComparer.Ordinal);

    public string Folder { get; } = $"rookshot-{ProgramVersion.Text}-win-x64/";

    public WindowsPackage()
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Root() };
        foreach (var a in new[] { "scripts/package", "--quick", "--rid", "win-x64", _temp }) start.ArgumentList.Add(a);
        using var run = Process.Start(start)!;
        var stderr = run.StandardError.ReadToEndAsync();
        string stdout = run.StandardOutput.ReadToEnd();
        run.WaitForExit();
        if (run.ExitCode != 0) throw new InvalidOperationException($"scripts/package exited {run.ExitCode}\n{stdout}\n{stderr.Result}");
        using var zip = ZipFile.OpenRead(Path.Combine(_temp, $"rookshot-{ProgramVersion.Text}-win-x64.zip"));
        foreach (var entry in zip.Entries)
        {
            using var data = entry.Open();
            using var copy = new MemoryStream();
            data.CopyTo(copy);
            Files[entry.FullName] = copy.ToArray();
        }
    }

    public byte[] File(string name) => Files.TryGetValue(Folder + name, out var data) ? data : throw new FileNotFoundException($"{Folder}{name} is not in the zip");

    private static string Root()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (System.IO.File.Exists(Path.Combine(dir.FullName, "Rookshot.slnx"))) return dir.FullName;
        throw new InvalidOperationException("Rookshot.slnx not found above " + AppContext.BaseDirectory);
    }

    public void Dispose() => Directory.Delete(_temp, recursive: true);
}
