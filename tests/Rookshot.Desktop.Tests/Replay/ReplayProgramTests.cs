/*
 * Runs the game program headless on recordings and scripts, and checks its exit code, its output
 * and the prefs it leaves behind. Each test records or writes an input file in its temporary
 * folder and replays it, mostly through ProgramRun.Run; WindowProgram.Start is used where the
 * environment must be set as well. A replay that finishes exits with 0, and refused input exits
 * with 2 and a single line on stderr.
 */
using Rookshot.Desktop.Tests.Headless;
using Rookshot.Desktop.Tests.Window;

namespace Rookshot.Desktop.Tests.Replay;

public sealed class ReplayProgramTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so fixed names such as "bad.jsonl" cannot clash
    /// between cases.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("rookshot-replay-test-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string In(string name) => Path.Combine(_dir, name);

    [Fact]
    public void AReplay_StartsFromTheRecordedPrefs_AndNeverTouchesThePlayersSave()
    {
        // A save at level 9 is planted where XDG_DATA_HOME will point. The recording starts from
        // an empty folder, so the level logged by the replay tells which progress it used.
        var home = In("home");
        var save = Path.Combine(home, "rookshot", "prefs.json");
        Directory.CreateDirectory(Path.GetDirectoryName(save)!);
        const string PlayersSave = "{ \"Level\": 9, \"MaxLevelReached\": 9 }\n";
        File.WriteAllText(save, PlayersSave);
        var record = In("run.jsonl");
        var (code, _, stderr) = ProgramRun.Run("--headless", "--autoplay", "--levels", "1", "--data-dir", In("played"), "--record", record);
        Assert.True(code == 0, stderr);

        // A temporary folder of its own, empty at the start, so that anything the replay leaves
        // behind shows up in the check below.
        var temp = Directory.CreateDirectory(In("tmp")).FullName;
        // No --data-dir is given here, so the replay has to find a place for its data without
        // using the player's folder.
        using (var replay = WindowProgram.Start(["--headless", "--input", record],
                   new Dictionary<string, string> { ["XDG_DATA_HOME"] = home, ["TMPDIR"] = temp }, unset: ["DISPLAY"]))
        {
            Assert.True(replay.WaitForExit(120) == 0, replay.Transcript);
            // Level 1 again: the recording began with no progress, not the player's level 9.
            Assert.Contains("CURRENT LEVEL: 1", replay.Stdout, StringComparison.Ordinal);
        }
        Assert.Equal(PlayersSave, File.ReadAllText(save));
        // Equal contents are not enough: a new file beside the save would also mean the player's
        // folder was touched.
        Assert.Equal(["prefs.json"], Directory.GetFileSystemEntries(Path.GetDirectoryName(save)!).Select(Path.GetFileName));
        Assert.Empty(Directory.GetFileSystemEntries(temp));

        // Named on the command line, a folder that holds a save is refused rather than overwritten.
        (code, _, stderr) = ProgramRun.Run("--headless", "--input", record, "--data-dir", Path.GetDirectoryName(save)!);
        Assert.Equal(2, code);
        Assert.Contains("already holds a save", stderr, StringComparison.Ordinal);
        // The final newline is trimmed first, or Split would return an empty second entry and
        // Single would fail.
        Assert.Single(stderr.TrimEnd('\n').Split('\n'));
        Assert.Equal(PlayersSave, File.ReadAllText(save));
    }

    /// <summary>
    /// Each row spoils one thing: the scene name, the size, a missing seed, a pref that is text
    /// instead of a number, and the header's own mark.
    /// </summary>
    [Theory]
    [InlineData("{\"header\": \"rookshot recording\", \"seed\": 1, \"size\": \"540x960\", \"startScene\": \"../../etc/x\"}", "\"startScene\" is not a scene name")]
    [InlineData("{\"header\": \"rookshot recording\", \"seed\": 1, \"size\": \"huge\", \"startScene\": \"Level1\"}", "--size takes WxH")]
    [InlineData("{\"header\": \"rookshot recording\", \"size\": \"540x960\", \"startScene\": \"Level1\"}", "\"seed\" (a 32-bit whole number) is missing")]
    [InlineData("{\"header\": \"rookshot recording\", \"seed\": 1, \"size\": \"540x960\", \"startScene\": \"Level1\", \"prefs\": {\"Level\": \"x\"}}", "\"prefs\": \"Level\" is not")]
    [InlineData("{\"header\": \"someone else's\"}", "\"header\" is not \"rookshot recording\"")]
    public void ABadHeader_IsOneLineNamingTheFileAndLine_ExitTwo(string header, string fault)
    {
        var record = In("bad.jsonl");
        File.WriteAllText(record, header + "\n{\"frame\": 1, \"key\": \"W\"}\n");
        var (code, _, stderr) = ProgramRun.Run("--headless", "--input", record, "--data-dir", In("data"));
        Assert.Equal(2, code);
        Assert.Single(stderr.TrimEnd('\n').Split('\n'));
        Assert.Contains($"bad.jsonl:1: {fault}", stderr, StringComparison.Ordinal);
        // The header must be refused before any prefs are written.
        Assert.False(File.Exists(Path.Combine(In("data"), "prefs.json")));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, null)]
    public void F11InARecording_StoresTheFullScreenSetting_AsTheWindowDid_ButAPlainScriptLeavesIt(bool recording, int? fullScreen)
    {
        var script = In("f11.jsonl");
        // The end line goes in only together with the header, because a script without a header is
        // refused if it has one.
        File.WriteAllText(script, (recording ? "{\"header\": \"rookshot recording\", \"seed\": 0, \"size\": \"540x960\", \"startScene\": \"StartMenuScene\"}\n" : "")
            + "{\"frame\": 3, \"key\": \"F11\"}\n" + (recording ? "{\"frame\": 10, \"end\": true}\n" : ""));
        var (code, _, stderr) = ProgramRun.Run("--headless", "--input", script, "--frames", "10", "--data-dir", In("data"));
        Assert.True(code == 0, stderr);
        // A missing key becomes null, which keeps "never stored" apart from a stored 0.
        Assert.Equal(fullScreen, Replays.Prefs(In("data")).TryGetValue("FullScreen", out int v) ? v : null);
    }
    [Theory]
    [InlineData(100, 3.4375f)]
    [InlineData(250, 8.59375f)]
    public void ARecordingMadeBeforeTheLookSpeed_ReplaysItsDragsAsFar(int lookSensitivity, float pitch)
    {
        // A header of the build that kept "LookSensitivity" (percent of the drag tuned at 60 fps) in
        // its settings; in a debug run Space logs the look's pitch target, then the camera's yaw.
        var script = In("old.jsonl");
        // The drag is over by frame 6 and Space comes at frame 8, so the logged pitch includes the
        // whole move of 10 px.
        File.WriteAllText(script, "{\"header\": \"rookshot recording\", \"seed\": 0, \"size\": \"270x480\", \"startScene\": \"DragCheck\", \"debug\": true, "
            + $"\"settings\": {{\"LookSensitivity\": {lookSensitivity}, \"MusicVolume\": 100}}}}\n"
            + "{\"frame\": 5, \"pointer\": \"down\", \"x\": 135, \"y\": 240}\n{\"frame\": 6, \"pointer\": \"move\", \"x\": 135, \"y\": 250}\n"
            + "{\"frame\": 8, \"key\": \"Space\"}\n{\"frame\": 10, \"end\": true}\n");
        var (code, stdout, stderr) = ProgramRun.Run("--headless", "--input", script, "--scene-dir", WindowProgram.SceneDir, "--frames", "10");
        Assert.True(code == 0, stderr);
        // 10 px up: the view height over the viewport (10 / 480) × 990 × 1/60 s × the percent.
        var logged = stdout.Split('\n').First(l => float.TryParse(l, System.Globalization.CultureInfo.InvariantCulture, out _));
        // The first number logged is the pitch. 10 px × 10 / 480 is 0.2083, × 990 / 60 is 3.4375,
        // and at 250 percent 8.59375. Both sides are compared to one decimal, as 3.4 and 8.6.
        Assert.Equal(pitch, float.Parse(logged, System.Globalization.CultureInfo.InvariantCulture), 1);
    }
}
