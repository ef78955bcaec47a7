namespace Rookshot.Desktop.Tests.Window;

/// <summary>
/// Clicks and key taps as a hand (or a touchpad) makes them: with no hold, or inside one frame. The
/// window must see each of them, where per-frame button and key states alone would miss them.
/// </summary>
public sealed class QuickInputTests : IDisposable
{
    private const int Width = 270, Height = 480;

    private readonly string _temp = Directory.CreateTempSubdirectory("rookshot-quick-").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    private static bool IsWhite((byte R, byte G, byte B) p) => p.R > 235 && p.G > 235 && p.B > 235;

    private static bool IsPlayGreen((byte R, byte G, byte B) p) => p.G > 140 && p.R < 100 && p.B < 130;

    private static bool IsBlue((byte R, byte G, byte B) p) => p.B > 200 && p.R < 60 && p.G < 60;

    private WindowProgram Start(params string[] args) =>
        WindowProgram.Start([.. args, "--size", $"{Width}x{Height}", "--data-dir", _temp]);

    private static string Printed(WindowProgram program) => $"the program printed:\n{string.Join("\n", program.Lines)}\n{string.Join("\n", program.Errors)}";

    /// <summary>Grabs the window until the picture passes the test, for at most <paramref name="seconds"/>.</summary>
    private static bool WaitForPicture(WindowProgram program, string window, Func<WindowGrab, bool> test, double seconds) =>
        WaitForPicture(program, window, test, seconds, out _);

    private static bool WaitForPicture(WindowProgram program, string window, Func<WindowGrab, bool> test, double seconds, out WindowGrab? last)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        last = null;
        do
        {
            Assert.False(program.HasExited, $"the program ended; {Printed(program)}");
            last = WindowGrab.TryOf(window, Width, Height) ?? last;
            if (last is not null && test(last)) return true;
            Thread.Sleep(100);
        }
        while (DateTime.UtcNow < until);
        return false;
    }

    // The pause panel's box at this size: mostly white once it is open, mostly not during play.
    private static int PanelWhite(WindowGrab g) => g.Count(40, 110, 230, 260, IsWhite);

    private const int PanelArea = 190 * 150;

    [WindowFact(NeedsXdotool = true)]
    public void ClickWithNoHold_OnPlay_StartsTheLevel_AndAQuickEscapePauses()
    {
        using var program = Start();
        var window = Xdotool.FindWindow("Rookshot");
        Assert.True(WaitForPicture(program, window, g => IsPlayGreen(g[Width / 2, 370]), 15, out var menu),
            $"the start menu's PLAY never showed (last seen there: {(menu is null ? "no picture" : menu[Width / 2, 370].ToString())}); {Printed(program)}");

        Xdotool.Run("mousemove", "--window", window, "135", "370", "click", "1");
        Assert.True(program.WaitForLine(l => l.StartsWith("CURRENT LEVEL:", StringComparison.Ordinal), 10), $"one click on PLAY did not start the level; {Printed(program)}");
        Assert.True(WaitForPicture(program, window, g => PanelWhite(g) < PanelArea / 10, 10), "the level never showed");
        Thread.Sleep(500);

        // A key tap as xdotool types it: press and release about 12 ms apart.
        Xdotool.Run("windowfocus", "--sync", window, "key", "Escape");
        Assert.True(WaitForPicture(program, window, g => PanelWhite(g) > PanelArea / 2, 5), $"a quick Escape did not open the pause menu; {Printed(program)}");
    }

    [WindowFact(NeedsXdotool = true)]
    public void DoubleClick_IsTwoClicks()
    {
        using var program = Start("--scene-dir", WindowProgram.SceneDir, "--start-scene", "ButtonCheck");
        var window = Xdotool.FindWindow("Rookshot");
        Assert.True(WaitForPicture(program, window, g => g[Width / 2, Height / 2] is { R: < 80, B: > 200 }, 15), "the button never showed");

        Xdotool.Run("mousemove", "--window", window, "135", "240", "click", "--repeat", "2", "--delay", "40", "1");
        Assert.True(program.WaitForLine(_ => program.Lines.Count(l => l == "button: clicked") == 2, 10), $"not two clicks; {Printed(program)}");
        Thread.Sleep(300);
        Assert.Equal(2, program.Lines.Count(l => l == "button: clicked"));
    }

    [WindowFact(NeedsXdotool = true)]
    public void PressAndReleaseInsideOneSlowFrame_StillFiresTheSlingshot()
    {
        // Frames of half a second: the click lands between two of raylib's input polls.
        using var program = Start("--scene-dir", WindowProgram.SceneDir, "--start-scene", "SlingshotCheck", "--slow-frames", "500");
        var window = Xdotool.FindWindow("Rookshot");
        Assert.True(program.WaitForLine(l => l == "sling: started", 15), Printed(program));
        Xdotool.Run("mousemove", "--window", window, "135", "240", "click", "1");
        Assert.True(program.WaitForLine(l => l == "shot: created", 10), $"the slingshot never fired; {Printed(program)}");
    }

    [WindowFact(NeedsXdotool = true)]
    public void Drag_StillTurnsTheView()
    {
        using var program = Start("--scene-dir", WindowProgram.SceneDir, "--start-scene", "DragCheck");
        var window = Xdotool.FindWindow("Rookshot");
        Assert.True(program.WaitForLine(l => l == "look: started", 15), Printed(program));
        Assert.True(WaitForPicture(program, window, g => Math.Abs(g.MeanX(IsBlue) - Width / 2.0) < 5, 5), "the cube is not straight ahead");

        // Dragging right turns the view left: the cube ahead moves right in the picture.
        Xdotool.Run("mousemove", "--window", window, "100", "240", "mousedown", "1", "sleep", "0.1",
            "mousemove", "--window", window, "110", "240", "sleep", "0.1",
            "mousemove", "--window", window, "120", "240", "sleep", "0.1",
            "mousemove", "--window", window, "130", "240", "sleep", "0.5", "mouseup", "1");
        Assert.True(WaitForPicture(program, window, g => g.MeanX(IsBlue) > Width / 2.0 + 25, 5),
            $"the cube is at x {WindowGrab.TryOf(window, Width, Height)?.MeanX(IsBlue):0} after a drag to the right");
    }
}
