/*
 * Checks the choice of data folder in AppPaths and the draws of Rng. The folder tests pass in a
 * lookup for environment variables and, where the OS is a parameter, one for special folders, so
 * each expected path follows from its row alone. Rng keeps its state statically, so the random
 * test seeds it before drawing and again wherever a sequence has to repeat.
 */
using Rookshot.Engine.Services;

namespace Rookshot.Engine.Tests.Services;

public class AppPathsAndRngTests
{
    /// <summary>
    /// The option beats everything; XDG_DATA_HOME counts only when absolute, so "relative/xdg"
    /// falls through to HOME, and an empty string counts as unset just as null does.
    /// </summary>
    [Theory]
    [InlineData("/tmp/d", "/xdg", "/home/u", "/tmp/d")]
    [InlineData(null, "/xdg", "/home/u", "/xdg/rookshot")]
    [InlineData(null, "relative/xdg", "/home/u", "/home/u/.local/share/rookshot")]
    [InlineData(null, null, "/home/u", "/home/u/.local/share/rookshot")]
    [InlineData("", "", "/home/u", "/home/u/.local/share/rookshot")]
    public void DataFolder_OptionThenXdgThenHome(string? option, string? xdg, string home, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, AppPaths.DataFolder(option, k => env.GetValueOrDefault(k)));
    }

    // Each OS's rule from its inputs alone: the machine running the test must not leak in.
    [Theory]
    [InlineData(HostOs.Linux, null, "relative/xdg", "", null, "/profile/rookshot-home/.local/share/rookshot")]
    [InlineData(HostOs.Linux, null, null, null, @"C:\ignored", "/profile/rookshot-home/.local/share/rookshot")]
    [InlineData(HostOs.Windows, null, "/xdg", "/home/u", @"C:\Users\u\AppData\Local", @"C:\Users\u\AppData\Local\Rookshot")]
    [InlineData(HostOs.Windows, null, null, null, @"D:\Local\", @"D:\Local\Rookshot")]
    [InlineData(HostOs.Windows, null, null, null, null, @"C:\Special\Local\Rookshot")]
    [InlineData(HostOs.Windows, null, null, null, "", @"C:\Special\Local\Rookshot")]
    [InlineData(HostOs.MacOS, null, "/xdg", "/Users/u", null, "/Users/u/Library/Application Support/Rookshot")]
    [InlineData(HostOs.MacOS, null, null, "", null, "/profile/rookshot-home/Library/Application Support/Rookshot")]
    [InlineData(HostOs.MacOS, null, null, null, null, "/profile/rookshot-home/Library/Application Support/Rookshot")]
    [InlineData(HostOs.Windows, "/tmp/d", "/xdg", "/home/u", @"C:\Users\u\AppData\Local", "/tmp/d")]
    [InlineData(HostOs.MacOS, "/tmp/d", "/xdg", "/Users/u", null, "/tmp/d")]
    public void DataFolder_EachOsHasItsOwnPlace_DataDirWins(HostOs os, string? option, string? xdg, string? home, string? localAppData, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home, ["LOCALAPPDATA"] = localAppData };
        // Throws for other folders, so a rule that asks for one fails its row instead of passing
        // on a made-up path.
        string Special(Environment.SpecialFolder folder) => folder switch
        {
            Environment.SpecialFolder.UserProfile => "/profile/rookshot-home",
            Environment.SpecialFolder.LocalApplicationData => @"C:\Special\Local",
            _ => throw new ArgumentException($"no {folder} in this fixture"),
        };
        Assert.Equal(expected, AppPaths.DataFolder(os, option, k => env.GetValueOrDefault(k), Special));
    }

    [Fact]
    public void Ranges_IntExcludesTop_FloatStaysInBothEnds_SameSeedRepeats()
    {
        Rng.Reset(5);
        var ints = Enumerable.Range(0, 2000).Select(_ => Rng.Range(0, 3)).ToArray();
        // Sees both faults at once: a drawn 3 would add an item, and a value missing from the 2000
        // draws would remove one.
        Assert.Equal([0, 1, 2], ints.Distinct().Order());
        Assert.All(Enumerable.Range(0, 2000).Select(_ => Rng.Range(-1f, 1f)), f => Assert.InRange(f, -1f, 1f));
        // An empty range gives back its bound rather than throwing.
        Assert.Equal(4, Rng.Range(4, 4));
        Assert.Equal(2f, Rng.Range(2f, 2f));
        Assert.All(Enumerable.Range(0, 200).Select(_ => Rng.OnUnitSphere), v => Assert.Equal(1f, v.Length(), 4));

        Rng.Reset(42);
        // ToArray makes the ten draws here, before the second Reset; a lazy sequence would only
        // draw inside the assertion, after it.
        var a = Enumerable.Range(0, 10).Select(_ => Rng.Value).ToArray();
        Rng.Reset(42);
        Assert.Equal(a, Enumerable.Range(0, 10).Select(_ => Rng.Value));
    }
}
