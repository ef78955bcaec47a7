/*
 * Checks the built Windows zip by reading its bytes, without starting either program. The class
 * fixture runs the packaging script once, and all the tests share its entries, so they must leave
 * those arrays unchanged. PeImage parses the two executables for the header and resource checks,
 * while the layout and readme are checked straight from the entries.
 */
using System.Text;

namespace Rookshot.Desktop.Tests.Packaging;

/// <summary>What Windows and a player see of the zip: its one folder, the two programs' kinds, their icon and version.</summary>
public sealed class WindowsPackageTests(WindowsPackage package) : IClassFixture<WindowsPackage>
{
    [Fact]
    public void Zip_IsOneFolder_WithBothProgramsTheirRuntimePiecesAssetsAndReadme()
    {
        // An empty zip would pass this line; the File calls below are what fail then, as they
        // throw for a missing name.
        Assert.All(package.Files.Keys, name => Assert.StartsWith(package.Folder, name, StringComparison.Ordinal));
        foreach (var name in new[] { "rookshot.exe", "rookshot-cli.exe", "rookshot.dll", "raylib.dll", "README.txt", "assets/scenes/Level1.scene.json" })
            Assert.NotEmpty(package.File(name));
        Assert.DoesNotContain(package.Files.Keys, name => name.EndsWith(".pdb", StringComparison.Ordinal));

        string readme = Encoding.UTF8.GetString(package.File("README.txt"));
        Assert.Contains(@"%LOCALAPPDATA%\Rookshot", readme, StringComparison.Ordinal);
        Assert.Contains("\"Run anyway\"", readme, StringComparison.Ordinal);
        Assert.Contains("rookshot-cli.exe --version", readme, StringComparison.Ordinal);
        Assert.Contains(ProgramVersion.Text, readme, StringComparison.Ordinal);
        // Notepad of older Windows shows one long line for a file without CR LF.
        Assert.DoesNotContain(readme.Replace("\r\n", "", StringComparison.Ordinal), c => c == '\n');
    }

    [Theory]
    [InlineData("rookshot.exe", PeImage.GuiSubsystem)]      // from Explorer: no console window beside the game
    [InlineData("rookshot-cli.exe", PeImage.ConsoleSubsystem)] // from cmd or PowerShell: waited for, prints, returns its code
    public void Program_HasItsSubsystem(string name, int subsystem) =>
        Assert.Equal(subsystem, new PeImage(package.File(name)).Subsystem);

    /// <summary>
    /// Ties the two launchers together, so that what holds for one, apart from its subsystem, holds
    /// for the other.
    /// </summary>
    [Fact]
    public void ConsoleLauncher_IsTheWindowProgram_SaveItsSubsystem()
    {
        byte[] gui = package.File("rookshot.exe"), cli = package.File("rookshot-cli.exe");
        // Must come before the byte comparison, which walks the first file's length: a longer
        // second file would hide its extra tail.
        Assert.Equal(gui.Length, cli.Length);
        var differ = Enumerable.Range(0, gui.Length).Where(i => gui[i] != cli[i]).ToList();
        // The subsystem is a two-byte field whose two values here differ in the low byte only, so
        // one differing byte is the whole change.
        Assert.Single(differ);
        Assert.Equal((PeImage.GuiSubsystem, PeImage.ConsoleSubsystem), (gui[differ[0]], cli[differ[0]]));
    }

    [Theory]
    [InlineData("rookshot.exe")]
    [InlineData("rookshot-cli.exe")]
    public void Program_CarriesTheIcon_InTheSizesWindowsAsksFor(string name)
    {
        var image = new PeImage(package.File(name));
        var group = Assert.Single(image.Resources, r => r.Key.Type == PeImage.GroupIconType).Value;
        var entries = PeImage.IconGroup(group);
        // The first argument is the superset: the icon may hold further sizes, but these four must
        // be among them.
        Assert.Subset(entries.Select(e => e.Size).ToHashSet(), new HashSet<int> { 16, 32, 48, 256 });
        // Every picture the group names is there, and is a picture (PNG, or a bitmap's 40-byte header).
        foreach (var (size, id) in entries)
        {
            Assert.True(image.Resources.TryGetValue((PeImage.IconType, id), out var icon), $"the {size}-pixel icon {id} is missing");
            Assert.True(icon.AsSpan().StartsWith("\x89PNG"u8) || BitConverter.ToInt32(icon, 0) == 40, $"the {size}-pixel icon {id} is no picture");
        }
    }

    [Theory]
    [InlineData("rookshot.exe")]
    [InlineData("rookshot-cli.exe")]
    public void Program_CarriesTheGamesVersion(string name)
    {
        var image = new PeImage(package.File(name));
        var block = Assert.Single(image.Resources, r => r.Key.Type == PeImage.VersionType).Value;
        var (fileVersion, strings) = PeImage.VersionInfo(block);
        var version = Version.Parse(ProgramVersion.Text);
        Assert.Equal(new Version(version.Major, version.Minor, Math.Max(version.Build, 0), 0), fileVersion);
        Assert.Equal(ProgramVersion.Text, strings["ProductVersion"]);
        // The same name is expected in both programs, since the console one differs only in its
        // subsystem.
        Assert.Equal("rookshot.dll", strings["OriginalFilename"]);
    }
}
