using System.Text.Json;

namespace Rookshot.Desktop.Tests.Window;

/// <summary>
/// The start menu in the real window, driven by xdotool as a hand would: QUIT, the settings overlay,
/// and the question before the progress reset. The window is 540 × 960, the viewport's own size, so
/// window pixels (top-left origin) are canvas units halved.
/// </summary>
public sealed class MenuWindowTests : IDisposable
{
    private const int QuitX = 70, QuitY = 62;
    private const int SettingsX = 450, SettingsY = 62;
    private const int ReducedMotionX = 430, ReducedMotionY = 736;
    private const int SwitchEdgeX = 385; // on the switch's pill, clear of its label
    private const int MusicDownX = 82, MusicDownY = 214;
    private const int ResetX = 270, ResetY = 853;
    private const int YesX = 175, NoX = 365, AnswerY = 555;
    private const int PlayX = 270, PlayY = 740;

    private readonly string _data = Directory.CreateTempSubdirectory("rookshot-menus-").FullName;

    private readonly DisplayLease _display = XServer.Lease();

    public void Dispose()
    {
        _display.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    private string PrefsPath => Path.Combine(_data, "prefs.json");

    private Dictionary<string, int> Prefs()
    {
        try
        {
            return JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(PrefsPath)) ?? new();
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            return new();
        }
    }

    /// <summary>Clicks until the prefs show what the clicks were for (a window just mapped may not draw its menu yet).</summary>
    private void ClickUntil(string window, Func<Dictionary<string, int>, bool> done, params (int X, int Y)[] clicks)
    {
        for (int attempt = 0; attempt < 20; attempt++)
        {
            foreach (var (x, y) in clicks) Xdotool.Click(window, x, y);
            var until = DateTime.UtcNow.AddSeconds(1.5);
            while (DateTime.UtcNow < until)
            {
                if (done(Prefs())) return;
                Thread.Sleep(50);
            }
        }
        Assert.Fail($"the clicks never took: prefs.json is {(File.Exists(PrefsPath) ? File.ReadAllText(PrefsPath) : "missing")}");
    }

    /// <summary>Clicks SETTINGS until the panel shows its reduced-motion switch, grey (off), in place.</summary>
    private static void OpenSettings(WindowProgram program, string window)
    {
        static bool SwitchShows(PngImage shot)
        {
            var p = shot[SwitchEdgeX, ReducedMotionY];
            return p.R is > 110 and < 160 && p.G < 160 && p.B > p.R + 10;
        }
        for (int attempt = 0; attempt < 20; attempt++)
        {
            Xdotool.Click(window, SettingsX, SettingsY);
            if (program.WaitForPicture(SwitchShows, 2)) return;
        }
        Assert.Fail($"the settings panel never showed\n{program.Transcript}");
    }

    /// <summary>Esc (closing whatever overlay is up; on the start menu it does nothing else), then QUIT, until the program ends.</summary>
    private static int QuitAndWait(WindowProgram program, string window)
    {
        for (int attempt = 0; attempt < 20 && !program.HasExited; attempt++)
        {
            Xdotool.Run("windowfocus", "--sync", window, "keydown", "Escape", "sleep", "0.1", "keyup", "Escape");
            Thread.Sleep(100);
            Xdotool.Click(window, QuitX, QuitY);
            for (int i = 0; i < 30 && !program.HasExited; i++) Thread.Sleep(50);
        }
        return program.WaitForExit(10);
    }

    /// <summary>
    /// The program on the start menu in its window, and the window (a start under load can take a
    /// while). The window maps before its menu is drawn; a click then is lost, and the next one meant
    /// for the settings panel would land on PLAY instead, so this waits for PLAY to show.
    /// </summary>
    private (WindowProgram Program, string Window) Start()
    {
        var program = WindowProgram.Start(["--data-dir", _data]);
        var window = program.FindWindow(60);
        Assert.True(program.WaitForPicture(shot => IsPlayGreen(shot[PlayX, PlayY]), 60), $"the start menu's PLAY never showed\n{program.Transcript}");
        return (program, window);
    }

    private static bool IsPlayGreen((byte R, byte G, byte B, byte A) p) => p.G > 140 && p.R < 100 && p.B < 130;

    [WindowFact(NeedsXdotool = true)]
    public void Quit_EndsTheProgram_WithExitZero()
    {
        var (program, window) = Start();
        using var _ = program;

        int code = QuitAndWait(program, window);

        Assert.True(code == 0, $"exit code {code}\n{string.Join("\n", program.Lines)}\n{string.Join("\n", program.Errors)}");
    }

    [WindowFact(NeedsXdotool = true)]
    public void Settings_ChangedByMouse_SurviveARestart()
    {
        var (first, window) = Start();
        using (first)
        {
            // The switch sits where PLAY is on the start menu: a switch click that beat the panel would start a level.
            OpenSettings(first, window);
            ClickUntil(window, p => p.GetValueOrDefault("ReducedMotion") == 1, (ReducedMotionX, ReducedMotionY));
            ClickUntil(window, p => p.ContainsKey("MusicVolume"), (MusicDownX, MusicDownY));
            Assert.Equal(0, QuitAndWait(first, window));
        }
        Assert.Equal(90, Prefs()["MusicVolume"]);

        // The second run opens the panel by script and shows what the first one chose.
        var script = Path.Combine(_data, "open.jsonl");
        File.WriteAllText(script, "{\"frame\": 5, \"pointer\": \"down\", \"x\": 450, \"y\": 898}\n{\"frame\": 7, \"pointer\": \"up\", \"x\": 450, \"y\": 898}\n");
        var shot = Path.Combine(_data, "settings.png");
        var (code, stdout, stderr) = WindowProgram.Run(["--data-dir", _data, "--input", script, "--frames", "40", "--screenshot", shot]);
        Assert.True(code == 0, $"exit code {code}\n{string.Join("\n", stdout)}\n{stderr}");
        var png = PngImage.Load(shot);
        var sw = png[ReducedMotionX, ReducedMotionY];
        Assert.True(sw.G > 140 && sw.R < 100, $"the reduced-motion switch is not green (on): {sw}");
        // The music bar spans x 123..332 at y 235: filled (orange) to 90 % (x 311), the track (grey) beyond.
        var filled = png[295, MusicDownY];
        var track = png[326, MusicDownY];
        Assert.True(filled.R > 200 && filled.B < 100, $"the music bar is not filled at 82 %: {filled}");
        Assert.True(track.R < 240 && track.B > 200, $"the music bar is filled past 90 %: {track}");
    }

    [WindowFact(NeedsXdotool = true)]
    public void ResetProgress_Asks_AndOnlyYesGoesBackToLevelOne()
    {
        File.WriteAllText(PrefsPath, "{ \"Level\": 5, \"MaxLevelReached\": 7 }\n");
        var (program, window) = Start();
        using var _ = program;

        // However often RESET is pressed, it only asks.
        for (int i = 0; i < 4; i++)
        {
            Xdotool.Click(window, ResetX, ResetY);
            Thread.Sleep(300);
        }
        Assert.Equal(5, Prefs()["Level"]);
        Xdotool.Click(window, NoX, AnswerY);
        Thread.Sleep(500);
        Assert.Equal(5, Prefs()["Level"]);

        ClickUntil(window, p => p.GetValueOrDefault("Level") == 1, (ResetX, ResetY), (YesX, AnswerY));
        Assert.Equal(7, Prefs()["MaxLevelReached"]);
        Assert.Equal(0, QuitAndWait(program, window));
    }
}
