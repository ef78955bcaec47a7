/*
 * Runs scripts/bundle-macos as a separate process on a publish folder faked with an empty program
 * file and an empty assets/scenes folder, so no real build is needed. One test leaves out a part
 * or passes a bad argument and reads the exit code, stderr and output folder. The other opens the
 * zip whose path the script prints and reads the plist inside. Each test works below its own
 * temporary root, removed by Dispose.
 */
namespace Rookshot.Desktop.Tests.Packaging;

/// <summary>scripts/bundle-macos refuses what it cannot make a download of, before writing anything, on a small fake publish.</summary>
public sealed class BundleScriptTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("rookshot-bundlescript-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// A null fault marks the row that must succeed. The other rows each spoil one thing, so the
    /// expected text on stderr can only come from that.
    /// </summary>
    [Theory]
    [InlineData("osx-arm64", "1.2.3", true, true, null)]
    [InlineData("linux-x64", "1.2.3", true, true, "RID must be osx-arm64 or osx-x64, not 'linux-x64'")]
    [InlineData("osx", "1.2.3", true, true, "RID must be osx-arm64 or osx-x64, not 'osx'")]
    [InlineData("osx-arm64", "1.2.3", false, true, "no program at")]
    [InlineData("osx-arm64", "1.2.3", true, false, "no assets/ in")]
    [InlineData("osx-arm64", "v1.2", true, true, "VERSION must start with 1 to 3 numbers")]
    [InlineData("osx-arm64", "1.2.3.4", true, true, "VERSION must start with 1 to 3 numbers")]
    public void Bad_arguments_are_refused_and_nothing_is_written(string rid, string version, bool program, bool assets, string? fault)
    {
        var publish = Directory.CreateDirectory(Path.Combine(_root, "publish")).FullName;
        if (program) File.WriteAllText(Path.Combine(publish, "rookshot"), "");
        if (assets) Directory.CreateDirectory(Path.Combine(publish, "assets", "scenes"));
        var output = Path.Combine(_root, "out");

        var (code, stdout, stderr) = Tool.TryRun(Path.Combine(Tool.CheckoutRoot, "scripts", "bundle-macos"), [publish, output, version, rid], 60);

        if (fault is null)
        {
            // The row that shows the others fail for their own reason: this fake publish does bundle.
            Assert.True(code == 0, stderr);
            // The RID's osx-arm64 becomes macos-arm64 in the zip's name, and the zip's path must
            // be all that the script prints on stdout.
            Assert.Equal(Path.Combine(output, "rookshot-1.2.3-macos-arm64.zip"), stdout.Trim());
            return;
        }
        Assert.Equal(2, code);
        Assert.Contains(fault, stderr, StringComparison.Ordinal);
        // An output folder that exists but is empty still passes; one entry in it fails.
        Assert.False(Directory.Exists(output) && Directory.EnumerateFileSystemEntries(output).Any());
    }

    [Fact]
    public void A_pre_release_version_names_the_zip_and_leaves_the_plist_numeric()
    {
        var publish = Directory.CreateDirectory(Path.Combine(_root, "publish")).FullName;
        File.WriteAllText(Path.Combine(publish, "rookshot"), "");
        Directory.CreateDirectory(Path.Combine(publish, "assets", "scenes"));

        var zip = Tool.Run(Path.Combine(Tool.CheckoutRoot, "scripts", "bundle-macos"), [publish, Path.Combine(_root, "out"), "2.0.1-beta.3", "osx-x64"], 60).Trim();

        Assert.Equal("rookshot-2.0.1-beta.3-macos-x64.zip", Path.GetFileName(zip));
        using var archive = System.IO.Compression.ZipFile.OpenRead(zip);
        using var plist = new StreamReader(archive.GetEntry("Rookshot.app/Contents/Info.plist")!.Open());
        var text = plist.ReadToEnd();
        // The newline and tab are part of the match, so a change in how the script indents the
        // plist fails here too.
        Assert.Contains("<key>CFBundleVersion</key>\n\t<string>2.0.1</string>", text, StringComparison.Ordinal);
        Assert.Contains("<key>CFBundleShortVersionString</key>\n\t<string>2.0.1</string>", text, StringComparison.Ordinal);
    }
}
