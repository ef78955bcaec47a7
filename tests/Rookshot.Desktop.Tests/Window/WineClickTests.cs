namespace Rookshot.Desktop.Tests.Window;

/// <summary>
/// The Windows build's window under Wine: clicks as a hand makes them, with no hold, must count, as
/// they do on Linux. These are Wine's window messages made from X events, not a real Windows' (no touch
/// or pen input is tried here).
/// </summary>
public sealed class WineClickTests : IClassFixture<WineBuild>, IDisposable
{
    private const int Width = 270, Height = 480;

    private readonly WineBuild _build;
    private readonly string _temp = Directory.CreateTempSubdirectory("rookshot-wineclick-").FullName;
    private readonly DisplayLease _display = XServer.Lease();

    public WineClickTests(WineBuild build) => _build = build;

    public void Dispose()
    {
        _build.StopWine();
        _display.Dispose();
        Directory.Delete(_temp, recursive: true);
    }

    private WindowProgram Start(params string[] args) =>
        WindowProgram.StartCommand(WineFactAttribute.Loader,
            [_build.Program, .. args, "--size", $"{Width}x{Height}", "--data-dir", WineBuild.WindowsPath(_temp)], _build.Environment);

    /// <summary>The window once it shows what the test waits for (the first start makes the Wine prefix: it takes a while).</summary>
    private static string WaitForWindow(WindowProgram program, Func<PngImage, bool> ready, string what)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        string window = "";
        while (clock.Elapsed.TotalSeconds < 90 && !program.HasExited)
        {
            if (window.Length == 0) window = Xdotool.Run("search", "--onlyvisible", "--name", "^Rookshot$").Split('\n')[0].Trim();
            else if (ready(XCapture.Window(window))) return window;
            Thread.Sleep(50);
        }
        throw new TimeoutException($"{what} never showed ({(window.Length == 0 ? "no window" : "window " + window)}, {clock.Elapsed.TotalSeconds:0} s)\n{program.Transcript}");
    }

    [WineFact]
    public void ClickWithNoHold_OnPlay_StartsLevel1()
    {
        using var program = Start();
        var window = WaitForWindow(program, shot => shot[Width / 2, 370] is { G: > 140, R: < 100, B: < 130 }, "the start menu's PLAY");

        Xdotool.Run("mousemove", "--window", window, "135", "370", "click", "1");
        Assert.True(program.WaitForLine(l => l == "CURRENT LEVEL: 1", 15), $"one click with no hold on PLAY did not start Level1\n{program.Transcript}");
    }

    [WineFact]
    public void DoubleClick_IsTwoClicks()
    {
        using var program = Start("--scene-dir", WineBuild.WindowsPath(WindowProgram.SceneDir), "--start-scene", "ButtonCheck");
        var window = WaitForWindow(program, shot => shot[Width / 2, Height / 2] is { R: < 80, B: > 200 }, "the button");

        Xdotool.Run("mousemove", "--window", window, "135", "240", "click", "--repeat", "2", "--delay", "40", "1");
        Assert.True(program.WaitForLine(_ => program.Lines.Count(l => l == "button: clicked") == 2, 10), $"not two clicks\n{program.Transcript}");
        Thread.Sleep(300);
        Assert.Equal(2, program.Lines.Count(l => l == "button: clicked"));
    }
}
