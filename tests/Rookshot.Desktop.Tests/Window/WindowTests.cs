/*
 * Checks the built program from outside, by its saved or captured pixels, its printed lines and
 * its exit code. Most tests let it run a fixed number of frames to its end through
 * WindowProgram.Run; the click test keeps it open and drives it with Xdotool. The temp folder
 * doubles as the program's data folder. The display lease is taken while the instance is built,
 * before a program starts, because WindowProgram.Start reads XServer.Display, which follows the
 * lease.
 */
namespace Rookshot.Desktop.Tests.Window;

/// <summary>The real window on a real X server: what its screenshots show and what clicks on it do.</summary>
public sealed class WindowTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("rookshot-window-").FullName;

    private readonly DisplayLease _display = XServer.Lease();

    public void Dispose()
    {
        _display.Dispose();
        Directory.Delete(_temp, recursive: true);
    }

    /// <summary>
    /// Runs one scene to its end and loads the PNG it wrote. The exit code is checked before the
    /// file, so a failed run reports the program's own output. The file is named after the scene,
    /// so a second call for the same scene in one test writes to the same path.
    /// </summary>
    private PngImage Screenshot(string scene, string size, int frames = 3)
    {
        // A folder that does not exist yet: the full path is honoured and made.
        var path = Path.Combine(_temp, "shots", $"{scene}.png");
        var (code, stdout, stderr) = WindowProgram.Run([
            "--scene-dir", WindowProgram.SceneDir, "--start-scene", scene, "--size", size,
            "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", path, "--data-dir", _temp]);
        Assert.True(code == 0, $"exit code {code}\n{string.Join("\n", stdout)}\n{stderr}");
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        return PngImage.Load(path);
    }

    /// <summary>
    /// These four tests leave a gap between them: pure red (255, 0, 0) passes only IsRed, while
    /// white and the slider's grey (128, 128, 128) pass none.
    /// </summary>
    private static bool IsRed((byte R, byte G, byte B, byte A) p) => p.R > 200 && p.G < 60 && p.B < 60;

    private static bool IsBlue((byte R, byte G, byte B, byte A) p) => p.B > 200 && p.R < 60 && p.G < 60;

    private static bool IsGreen((byte R, byte G, byte B, byte A) p) => p.G > 200 && p.R < 60 && p.B < 60;

    private static bool IsDark((byte R, byte G, byte B, byte A) p) => p.R < 100 && p.G < 100 && p.B < 100;

    [WindowFact]
    public void Screenshot_ShowsTheLeftHandedWorld_RedAtPlusXOnTheRight()
    {
        var shot = Screenshot("Handedness", "270x480");
        Assert.Equal((270, 480), (shot.Width, shot.Height));
        int w = shot.Width, h = shot.Height;
        // Seen from the origin along +z: blue (+z) in the middle, red (+x) right of it, green (+y) above.
        Assert.True(IsBlue(shot[w / 2, h / 2]), $"centre is {shot[w / 2, h / 2]}");
        // At 270 × 480 this looks from x 202 to 270 and y 220 to 260. The zero count in the left
        // half below is what rules out a mirrored world.
        Assert.True(shot.Count(w * 3 / 4, h / 2 - 20, w, h / 2 + 20, IsRed) > 200, "no red right of the centre");
        Assert.Equal(0, shot.Count(0, 0, w / 2, h, IsRed));
        Assert.True(shot.Count(w / 2 - 20, 0, w / 2 + 20, h / 2 - 40, IsGreen) > 200, "no green above the centre");
        // Picture y grows downwards, so green here, from y 280 on, would mean the world was drawn
        // upside down.
        Assert.Equal(0, shot.Count(0, h / 2 + 40, w, h, IsGreen));
    }

    [WindowFact]
    public void Screenshot_ShowsTheUiText_AndTheSliderFilledToItsValue()
    {
        // 270 × 480 is a quarter of the 1080 × 1920 canvas: the text box spans y 25..75, the slider
        // x 35..235 at y 228..252, filled to a quarter of its range (x 35..85).
        var shot = Screenshot("UiCheck", "270x480");
        int textInk = shot.Count(10, 25, 260, 75, IsDark);
        Assert.True(textInk > 150, $"the text left only {textInk} dark pixels");
        // The band between the text box and the slider: text running out of the bottom of its box
        // would leave dark pixels here.
        Assert.Equal(0, shot.Count(0, 80, 270, 220, IsDark));
        Assert.True(IsGreen(shot[45, 240]), $"fill start is {shot[45, 240]}");
        // Green at x 80 and grey at x 100 pin the end of the fill between them, around the
        // expected 85. The sample at x 20 lies left of the slider and must show the background.
        Assert.True(IsGreen(shot[80, 240]), $"fill end is {shot[80, 240]}");
        Assert.Equal((128, 128, 128), Rgb(shot[100, 240]));
        Assert.Equal((128, 128, 128), Rgb(shot[225, 240]));
        Assert.Equal((255, 255, 255), Rgb(shot[20, 240]));
    }

    private static (int, int, int) Rgb((byte R, byte G, byte B, byte A) p) => (p.R, p.G, p.B);

    [WindowFact(NeedsXdotool = true)]
    public void Click_OnAButton_RunsItsBinding_AndPressesInTheBarsAreIgnored()
    {
        using var program = WindowProgram.Start(["--scene-dir", WindowProgram.SceneDir, "--start-scene", "ButtonCheck", "--size", "270x480", "--data-dir", _temp]);
        var window = program.FindWindow();
        // Twice as wide as the picture: bars of 135 pixels left and right, the button (150 × 100) in the middle.
        Xdotool.Resize(window, 540, 480);
        // Clicking must wait until the program has drawn at its new size. The picture now spans x
        // 135..405 and the button 195..345, so x 20 is in the left bar and x 150 is picture beside
        // the button.
        Assert.True(program.WaitForPicture(shot => IsDark(shot[20, 240]) && Rgb(shot[150, 240]) == (255, 255, 255), 15),
            $"the window never showed the picture letterboxed\n{program.Transcript}");
        Xdotool.Click(window, 60, 240);
        // WaitForLine also returns false when the program has exited; the next assertion covers
        // that, since it needs a live program to print the line.
        Assert.False(program.WaitForLine(l => l == "button: clicked", 1), "a press in the letterbox bar reached the button");
        // The click is the poke, repeated about every half second until the line appears, so one
        // lost click does not fail the test.
        Assert.True(program.WaitForLine(l => l == "button: clicked", 15, () => Xdotool.Click(window, 270, 240)),
            $"no click reached the button; the program printed:\n{string.Join("\n", program.Lines)}\n{string.Join("\n", program.Errors)}");
    }

    [Fact]
    public void WithoutADisplay_TheWindowRefusesWithOneLine_InsteadOfCrashing()
    {
        // Setting DISPLAY, even to an empty text, keeps Start from filling in the test server's
        // display.
        var (code, stdout, stderr) = WindowProgram.Run(["--frames", "1", "--data-dir", _temp], new Dictionary<string, string> { ["DISPLAY"] = "" });
        Assert.Equal(2, code);
        Assert.Empty(stdout);
        Assert.Contains("no display", stderr);
        Assert.Contains("--headless", stderr);
    }

    [WindowFact]
    public void WithoutASoundDevice_TheGameRunsSilent_WithOneLogLine()
    {
        // Every sound backend pointed nowhere: ALSA at a missing configuration, PulseAudio at no server.
        var (code, stdout, stderr) = RunSoundCheck(new Dictionary<string, string>
        {
            ["ALSA_CONFIG_PATH"] = Path.Combine(_temp, "missing.conf"),
            ["PULSE_SERVER"] = "unix:" + Path.Combine(_temp, "no-pulse"),
        });
        Assert.True(code == 0, $"exit code {code}: {stderr}");
        // Compares the whole of stdout, so a second line of any kind fails too.
        Assert.Equal(["sound: no audio device; the game runs silent"], stdout);
        Assert.DoesNotContain("ALSA", stderr);
    }

    [WindowFact]
    public void WithASoundDevice_NothingIsSaidAboutSound()
    {
        var home = Path.Combine(_temp, "home");
        Directory.CreateDirectory(home);
        // ALSA reads .asoundrc from HOME. A default device of type null accepts sound and discards
        // it, so opening it needs no sound hardware.
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        var (code, stdout, stderr) = RunSoundCheck(new Dictionary<string, string> { ["HOME"] = home });
        Assert.True(code == 0, $"exit code {code}: {stderr}");
        Assert.Empty(stdout);
    }

    /// <summary>
    /// Both sound tests share these arguments, so only the environment differs between them.
    /// </summary>
    private (int, string[], string) RunSoundCheck(Dictionary<string, string> environment) => WindowProgram.Run(
        ["--scene-dir", WindowProgram.SceneDir, "--start-scene", "UiCheck", "--size", "90x160", "--frames", "2", "--data-dir", _temp], environment);
}
