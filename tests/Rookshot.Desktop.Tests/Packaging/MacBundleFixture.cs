using System.IO.Compression;

namespace Rookshot.Desktop.Tests.Packaging;

/// <summary>
/// The arm64 macOS zip, made once for the class and unpacked: from a publish without ReadyToRun
/// (the precompiled image is one more .dll; every Mach-O file, the layout and the plist are the
/// same, at a few seconds instead of ~20), or, when ROOKSHOT_MAC_ZIP names a zip that
/// scripts/package made, that one.
/// </summary>
public sealed class MacBundleFixture : IDisposable
{
    public const string Rid = "osx-arm64";

    public MacBundleFixture()
    {
        Root = Directory.CreateTempSubdirectory("rookshot-macbundle-").FullName;
        Version = ProgramVersion.Text;
        var given = Environment.GetEnvironmentVariable("ROOKSHOT_MAC_ZIP");
        if (!string.IsNullOrEmpty(given)) ZipPath = Path.GetFullPath(given);
        else
        {
            var publish = Path.Combine(Root, "publish");
            lock (CheckoutPublishes.Gate)
                Tool.Run("dotnet", ["publish", Path.Combine(Tool.CheckoutRoot, "src", "Rookshot.Desktop"), "-c", "Release", "-r", Rid,
                    "-p:PublishReadyToRun=false", "-o", publish, "--nologo", "--disable-build-servers"], 600);
            var printed = Tool.Run(Path.Combine(Tool.CheckoutRoot, "scripts", "bundle-macos"), [publish, Path.Combine(Root, "out"), Version, Rid], 120);
            ZipPath = printed.Trim();
        }
        Unpacked = Path.Combine(Root, "unpacked");
        using (var zip = ZipFile.OpenRead(ZipPath))
        {
            foreach (var entry in zip.Entries) Modes[entry.FullName] = (entry.ExternalAttributes >> 16) & 0xFFFF;
        }
        ZipFile.ExtractToDirectory(ZipPath, Unpacked);
    }

    public string Root { get; }

    public string Version { get; }

    public string ZipPath { get; }

    public string Unpacked { get; }

    public string App => Path.Combine(Unpacked, "Rookshot.app");

    public string Contents => Path.Combine(App, "Contents");

    /// <summary>Each zip entry's Unix mode (type and permission bits), by its name in the zip.</summary>
    public Dictionary<string, int> Modes { get; } = new(StringComparer.Ordinal);

    /// <summary>Every file of the unpacked bundle, as its path below Rookshot.app's parent with '/'.</summary>
    public IEnumerable<string> Files =>
        Directory.EnumerateFiles(App, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(Unpacked, f).Replace('\\', '/'));

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
