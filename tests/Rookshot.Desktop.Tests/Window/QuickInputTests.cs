namespace Rookshot.Desktop.Tests.Window;

/// <summary>
/// Clicks and key taps as a hand (or a touchpad) makes them: with no hold, or inside one frame. The
/// window must see each of them, where per-frame button and key states alone would miss them.
/// </summary>
public sealed class QuickInputTests : IDisposable
{
    private const int Width = 270, Height = 480;

    // The pause panel's box at this size: mostly white once it is open, mostly not during play.
    private const int PanelArea = 190 * 150;

    private readonly string _temp = Directory.CreateTempSubdirectory("rookshot-quick-").FullName;

    private readonly DisplayLease _display = XServer.Lease();

    public void Dispose()
    {
        _display.Dispose();
        Directory.Delete(_temp, recursive: true);
    }

    private static bool IsWhite((byte R, byte G, byte B, byte A) p) => p.R > 235 && p.G > 235 && p.B > 235;

    private static bool IsPlayGreen((byte R, byte G, byte B, byte A) p) => p.G > 140 && p.R < 100 && p.B < 130;

    private static bool IsBlue((byte R, byte G, byte B, byte A) p) => p.B > 200 && p.R < 60 && p.G < 60;

    private static int PanelWhite(PngImage shot) => shot.Count(40, 110, 230, 260, IsWhite);

    /// <summary>The mean x of the pixels that pass the test, or NaN when none does.</summary>
    private static double MeanX(PngImage shot, Func<(byte R, byte G, byte B, byte A), bool> test)
    {
        double sum = 0;
        int n = 0;
        for (int y = 0; y < shot.Height; y++)
        {
            for (int x = 0; x < shot.Width; x++)
            {
                if (!test(shot[x, y])) continue;
                sum += x;
                n++;
            }
        }
        return n == 0 ? double.NaN : sum / n;
    }

    private WindowProgram Start(params string[] args) =>
        WindowProgram.Start([.. args, "--size", $"{Width}x{Height}", "--data-dir", _temp]);

    [WindowFact(NeedsXdotool = true)]
    public void ClickWithNoHold_OnPlay_StartsTheLevel_AndAQuickEscapePauses()
    {
        using var program = Start();
        var window = program.FindWindow();
        Assert.True(program.WaitForPicture(shot => IsPlayGreen(shot[Width / 2, 370]), 15), $"the start menu's PLAY never showed\n{program.Transcript}");

        Xdotool.Run("mousemove", "--window", window, "135", "370", "click", "1");
        Assert.True(program.WaitForLine(l => l.StartsWith("CURRENT LEVEL:", StringComparison.Ordinal), 10), $"one click on PLAY did not start the level\n{program.Transcript}");
        Assert.True(program.WaitForPicture(shot => PanelWhite(shot) < PanelArea / 10, 10), $"the level never showed\n{program.Transcript}");
        Thread.Sleep(500);

        // A key tap as xdotool types it: press and release about 12 ms apart.
        Xdotool.Run("windowfocus", "--sync", window, "key", "Escape");
        Assert.True(program.WaitForPicture(shot => PanelWhite(shot) > PanelArea / 2, 5), $"a quick Escape did not open the pause menu\n{program.Transcript}");
    }

    [WindowFact(NeedsXdotool = true)]
    public void DoubleClick_IsTwoClicks()
    {
        using var program = Start("--scene-dir", WindowProgram.SceneDir, "--start-scene", "ButtonCheck");
        var window = program.FindWindow();
        Assert.True(program.WaitForPicture(shot => shot[Width / 2, Height / 2] is { R: < 80, B: > 200 }, 15), $"the button never showed\n{program.Transcript}");

        Xdotool.Run("mousemove", "--window", window, "135", "240", "click", "--repeat", "2", "--delay", "40", "1");
        Assert.True(program.WaitForLine(_ => program.Lines.Count(l => l == "button: clicked") == 2, 10), $"not two clicks\n{program.Transcript}");
        Thread.Sleep(300);
        Assert.Equal(2, program.Lines.Count(l => l == "button: clicked"));
    }

    [WindowFact(NeedsXdotool = true)]
    public void PressAndReleaseInsideOneSlowFrame_StillFiresTheSlingshot()
    {
        // Frames of half a second: the click lands between two of raylib's input polls.
        using var program = Start("--scene-dir", WindowProgram.SceneDir, "--start-scene", "SlingshotCheck", "--slow-frames", "500");
        var window = program.FindWindow();
        Assert.True(program.WaitForLine(l => l == "sling: started", 15), program.Transcript);
        Xdotool.Run("mousemove", "--window", window, "135", "240", "click", "1");
        Assert.True(program.WaitForLine(l => l == "shot: created", 10), $"the slingshot never fired\n{program.Transcript}");
    }

    [WindowFact(NeedsXdotool = true)]
    public void Drag_StillTurnsTheView()
    {
        using var program = Start("--scene-dir", WindowProgram.SceneDir, "--start-scene", "DragCheck");
        var window = program.FindWindow();
        Assert.True(program.WaitForLine(l => l == "look: started", 15), program.Transcript);
        Assert.True(program.WaitForPicture(shot => Math.Abs(MeanX(shot, IsBlue) - Width / 2.0) < 5, 5), $"the cube is not straight ahead\n{program.Transcript}");

        // Dragging right turns the view left: the cube ahead moves right in the picture. Should a look
        // speed turn it too far, the cube goes on out of the picture on the right: where it was seen
        // during the drag tells which way it went.
        var seen = new List<double>();
        Xdotool.Run("mousemove", "--window", window, "100", "240", "mousedown", "1", "sleep", "0.1");
        foreach (var x in new[] { "110", "120", "130" })
        {
            Xdotool.Run("mousemove", "--window", window, x, "240", "sleep", "0.1");
            seen.Add(MeanX(program.Capture(), IsBlue));
        }
        Xdotool.Run("sleep", "0.5", "mouseup", "1");
        bool movedRight = program.WaitForPicture(shot => MeanX(shot, IsBlue) > Width / 2.0 + 25, 5);
        var lastSeen = seen.Where(x => !double.IsNaN(x)).DefaultIfEmpty(double.NaN).Last();
        bool wentOutOnTheRight = double.IsNaN(MeanX(program.Capture(), IsBlue)) && lastSeen > Width / 2.0 + 5;
        Assert.True(movedRight || wentOutOnTheRight,
            $"the cube is at x {MeanX(program.Capture(), IsBlue):0} after a drag to the right (seen during it at {string.Join(", ", seen.Select(x => x.ToString("0", System.Globalization.CultureInfo.InvariantCulture)))})");
    }
    [WindowFact(NeedsXdotool = true)]
    public void ASlowDrag_CarriesTheSceneWithThePointer()
    {
        using var program = Start("--scene-dir", WindowProgram.SceneDir, "--start-scene", "DragCheck");
        var window = program.FindWindow();
        Assert.True(program.WaitForLine(l => l == "look: started", 15), program.Transcript);
        Assert.True(program.WaitForPicture(shot => Math.Abs(MeanX(shot, IsBlue) - Width / 2.0) < 5, 5), $"the cube is not straight ahead\n{program.Transcript}");

        // Press on the cube, carry it 80 px right in small steps, keep the button down while the view
        // settles, let go: the cube should be under the pointer still.
        const int From = Width / 2, To = From + 80;
        Xdotool.Run("mousemove", "--window", window, From.ToString(System.Globalization.CultureInfo.InvariantCulture), "240", "mousedown", "1", "sleep", "0.1");
        for (int x = From + 10; x <= To; x += 10)
            Xdotool.Run("mousemove", "--window", window, x.ToString(System.Globalization.CultureInfo.InvariantCulture), "240", "sleep", "0.06");
        Xdotool.Run("sleep", "0.8", "mouseup", "1");
        bool held = program.WaitForPicture(shot => Math.Abs(MeanX(shot, IsBlue) - To) <= 0.15 * (To - From), 5);
        Assert.True(held, $"after a drag from x {From} to {To} the cube is at x {MeanX(program.Capture(), IsBlue):0}\n{program.Transcript}");
    }
}
