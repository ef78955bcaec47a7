namespace Rookshot.Desktop.Tests.Packaging;

/// <summary>Where the program looks for assets/ and its icon, given the folder it runs from: temp folders laid out as a bundle or not.</summary>
public sealed class ShippedFolderTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("rookshot-shipped-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Theory]
    // Inside a bundle whose Resources hold the assets: Resources, with or without the trailing separator.
    [InlineData("Rookshot.app/Contents/MacOS", "Rookshot.app/Contents/Resources/assets", "Rookshot.app/Contents/Resources")]
    [InlineData("Rookshot.app/Contents/MacOS/", "Rookshot.app/Contents/Resources/assets", "Rookshot.app/Contents/Resources")]
    [InlineData("Games/Other Name.app/Contents/MacOS", "Games/Other Name.app/Contents/Resources/assets", "Games/Other Name.app/Contents/Resources")]
    // A published folder or a build: the folder itself.
    [InlineData("rookshot-0.1.0-linux-x64", "rookshot-0.1.0-linux-x64/assets", "rookshot-0.1.0-linux-x64")]
    [InlineData("bin/Debug/net10.0/", "bin/Debug/net10.0/assets", "bin/Debug/net10.0")]
    // A bundle put together by hand with the assets beside the program: they stay found there.
    [InlineData("Rookshot.app/Contents/MacOS", "Rookshot.app/Contents/MacOS/assets", "Rookshot.app/Contents/MacOS")]
    // A bundle whose Resources hold something else (an icon) but no assets.
    [InlineData("Rookshot.app/Contents/MacOS", "Rookshot.app/Contents/Resources/icons", "Rookshot.app/Contents/MacOS")]
    // Folders that only look like part of a bundle.
    [InlineData("Rookshot/Contents/MacOS", "Rookshot/Contents/Resources/assets", "Rookshot/Contents/MacOS")]
    [InlineData("Rookshot.app/Other/MacOS", "Rookshot.app/Other/Resources/assets", "Rookshot.app/Other/MacOS")]
    [InlineData("Rookshot.app/Contents/Programs", "Rookshot.app/Contents/Resources/assets", "Rookshot.app/Contents/Programs")]
    public void The_shipped_files_are_found(string program, string assets, string expected)
    {
        Directory.CreateDirectory(Path.Combine(_root, program));
        Directory.CreateDirectory(Path.Combine(_root, assets));
        Assert.Equal(Path.GetFullPath(Path.Combine(_root, expected)), Boot.ShippedFolder(Path.Combine(_root, program)));
    }

    [Fact]
    public void The_running_tests_find_the_assets_of_their_own_build()
    {
        Assert.Equal(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory), Boot.ShippedFiles);
        Assert.True(Directory.Exists(Path.Combine(Boot.AssetsFolder, "scenes")));
    }
}
