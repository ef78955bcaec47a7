/*
 * Runs the program's autoplay limited to the keyboard or to the pad, with two seeds each, and
 * expects the first three levels to be won. The verdict comes from the exit code and from the
 * "level " lines on stdout.
 */
using Rookshot.Desktop.Tests.Headless;

namespace Rookshot.Desktop.Tests.Bot;

/// <summary>The bot with one kind of hands only: the keyboard or the pad.</summary>
public sealed class BotHandsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("rookshot-bot-hands-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("--autoplay-keys", 1)]
    [InlineData("--autoplay-keys", 3)]
    [InlineData("--autoplay-pad", 1)]
    [InlineData("--autoplay-pad", 3)]
    public void Autoplay_WithTheKeyboardOrThePadAlone_WinsTheFirstThreeLevels(string hands, int seed)
    {
        // One folder name serves all four cases because xUnit builds a new instance, and so a new
        // _dir, for each.
        var data = Path.Combine(_dir, "data-hands");
        var (code, stdout, stderr) = ProgramRun.Run("--headless", "--autoplay", hands, "--levels", "3", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--data-dir", data, "--frames", "60000");
        Assert.True(code == 0, stdout + stderr);
        var won = stdout.Split('\n').Where(l => l.StartsWith("level ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(3, won.Length);
        Assert.All(won, l => Assert.Matches(@"^level \d \(Level\d\): won", l));
    }
}
