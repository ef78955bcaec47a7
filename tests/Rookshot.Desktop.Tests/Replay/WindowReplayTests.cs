/*
 * Records the game while it runs in a window on a leased X display, then checks what the recording
 * holds. One test plays with the mouse through xdotool, replays the recording headless and
 * compares events, prefs and the game's log lines between the two runs. The other records a few
 * frames over an existing save and reads the settings and prefs in the header line.
 */
using Rookshot.Desktop.Tests.Headless;
using Rookshot.Desktop.Tests.Window;

namespace Rookshot.Desktop.Tests.Replay;

public sealed class WindowReplayTests : IDisposable
{
    /// <summary>
    /// The click positions below are fixed pixels for this size, so changing it means choosing them
    /// again.
    /// </summary>
    private const int Width = 270, Height = 480;

    private readonly string _dir = Directory.CreateTempSubdirectory("rookshot-window-replay-").FullName;

    /// <summary>
    /// Leased for as long as the test instance lives and handed back in Dispose.
    /// </summary>
    private readonly DisplayLease _display = XServer.Lease();

    public void Dispose()
    {
        _display.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private string In(string name) => Path.Combine(_dir, name);

    /// <summary>
    /// Bounds rather than one exact colour: (60, 180, 90) passes, while white fails on red and
    /// blue.
    /// </summary>
    private static bool IsPlayGreen((byte R, byte G, byte B, byte A) p) => p.G > 140 && p.R < 100 && p.B < 130;

    [WindowFact(NeedsXdotool = true)]
    public void ARunPlayedInTheWindow_ReplaysHeadless_ToTheSameEventsPrefsAndLog()
    {
        var record = In("window.jsonl");
        string[] played;
        // The 900 frames must outlast all the mouse input below; a run that ended sooner would
        // record fewer presses than the five counted later.
        using (var program = WindowProgram.Start(["--size", $"{Width}x{Height}", "--data-dir", In("played"), "--record", record, "--frames", "900"]))
        {
            var window = program.FindWindow();
            // Waits on the very pixel that is clicked next, since a click sent before the menu is
            // drawn would miss PLAY.
            Assert.True(program.WaitForPicture(shot => IsPlayGreen(shot[Width / 2, 370]), 15), $"the start menu's PLAY never showed\n{program.Transcript}");
            Xdotool.Run("mousemove", "--window", window, "135", "370", "click", "1");
            Assert.True(program.WaitForLine(l => l.StartsWith("CURRENT LEVEL:", StringComparison.Ordinal), 10), program.Transcript);
            Thread.Sleep(800);
            // Shots, a turn of the view, another shot: taps, a drag and the deltas the look reads.
            Xdotool.Run("mousemove", "--window", window, "120", "250", "click", "1", "sleep", "0.6",
                "mousemove", "--window", window, "160", "230", "click", "1", "sleep", "0.6",
                "mousemove", "--window", window, "100", "300", "mousedown", "1", "sleep", "0.1",
                "mousemove", "--window", window, "115", "300", "sleep", "0.1",
                "mousemove", "--window", window, "130", "295", "sleep", "0.3", "mouseup", "1", "sleep", "0.6",
                "mousemove", "--window", window, "140", "240", "click", "1");
            // The program ends by itself after its last frame. The recording and the data folder
            // are read only after this exit, when nothing more is being written.
            Assert.True(program.WaitForExit(120) == 0, program.Transcript);
            played = program.Lines;
        }
        var text = File.ReadAllText(record);
        // Makes sure time steps and pointer moves were recorded at all, or equal runs would say
        // little about replaying them.
        Assert.Contains("\"dt\": ", text, StringComparison.Ordinal);
        Assert.Contains("\"pointer\": \"move\"", text, StringComparison.Ordinal);
        // PLAY, three taps and a drag.
        Assert.Equal(5, text.Split('\n').Count(l => l.Contains("\"pointer\": \"down\"", StringComparison.Ordinal)));

        // Seed, size and length are not passed, so they have to come from the recording.
        var (code, stdout, stderr) = ProgramRun.Run("--headless", "--input", record, "--data-dir", In("replayed"));
        Assert.True(code == 0, stderr);
        Assert.Equal(Replays.Events(In("played")), Replays.Events(In("replayed")));
        Assert.Equal(Replays.Prefs(In("played")), Replays.Prefs(In("replayed")));
        // The game's own log lines, shots and all, in the same order.
        Assert.Equal(GameLines(played), GameLines(stdout.Split('\n')));
    }

    [WindowFact]
    public void ARecordingStartedInTheWindow_HoldsThePlayersOwnSettings()
    {
        // The window's runtime is built on another thread; the header is written on the game thread.
        Directory.CreateDirectory(In("data"));
        // This save holds only the old look key, so a "LookSpeed" in the header can only come from
        // converting it.
        File.WriteAllText(In("data/prefs.json"), "{ \"MusicVolume\": 30, \"ReducedMotion\": 1, \"LookSensitivity\": 250 }\n");
        var record = In("settings.jsonl");
        using (var program = WindowProgram.Start(["--size", $"{Width}x{Height}", "--data-dir", In("data"), "--record", record, "--frames", "5"]))
        {
            Assert.True(program.WaitForExit(60) == 0, program.Transcript);
        }

        // ReadLines is lazy, so only the first line, the header, is read and parsed.
        using var header = System.Text.Json.JsonDocument.Parse(File.ReadLines(record).First());
        var settings = header.RootElement.GetProperty("settings");
        Assert.Equal(30, settings.GetProperty("MusicVolume").GetInt32());
        Assert.Equal(1, settings.GetProperty("ReducedMotion").GetInt32());
        // The old look key is carried as the new one, the same drag on this viewport.
        int lookSpeed = (int)MathF.Round(250 * Rookshot.Game.weapons.LookGain.TunedOverHolding(Width, Height));
        // The expected value uses the game's own gain for this viewport, rounded to a whole number
        // as the setting is stored.
        Assert.Equal(lookSpeed, settings.GetProperty("LookSpeed").GetInt32());
        // The "prefs" part keeps the save's old key with its 250, while "settings" carries the
        // converted value.
        Assert.Equal(250, header.RootElement.GetProperty("prefs").GetProperty("LookSensitivity").GetInt32());
    }

    // The window host's own lines (sound device, screenshots) are not the game's.
    private static string[] GameLines(IEnumerable<string> lines) =>
        lines.Where(l => l.Length > 0 && !l.StartsWith("sound", StringComparison.OrdinalIgnoreCase) && !l.StartsWith("INFO:", StringComparison.Ordinal)).ToArray();
}
