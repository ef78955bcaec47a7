using System.Globalization;
using System.Text.Json;
using Rookshot.Desktop.Platform;

namespace Rookshot.Desktop.Tests.Window;

/// <summary>What the window does around the game: pictures on F12, and coming back where it was left.</summary>
public sealed class WindowShellTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("rookshot-shell-").FullName;

    private readonly DisplayLease _display = XServer.Lease();

    public void Dispose()
    {
        _display.Dispose();
        Directory.Delete(_temp, recursive: true);
    }

    private string Data => Path.Combine(_temp, "data");

    private static string[] Scene(params string[] more) =>
        ["--scene-dir", WindowProgram.SceneDir, "--start-scene", "UiCheck", .. more];

    /// <summary>Keys held down together long enough to span frames, then let go in reverse.</summary>
    private static void Press(string window, params string[] keys)
    {
        Xdotool.Run("windowfocus", "--sync", window);
        var args = new List<string>();
        foreach (var k in keys) args.AddRange(["keydown", k]);
        args.AddRange(["sleep", "0.3"]);
        foreach (var k in keys.Reverse()) args.AddRange(["keyup", k]);
        Xdotool.Run([.. args]);
    }

    private static int Pictures(WindowProgram program) => program.Lines.Count(l => l.StartsWith("screenshot: ", StringComparison.Ordinal));

    [WindowFact(NeedsXdotool = true)]
    public void F12_SavesOnePicturePerPress_IntoTheDataFolder_AndRaylibsOwnFilesNeverReachTheStartFolder()
    {
        // A relative data folder: it must still mean the one beside where the game was started.
        var start = Directory.CreateDirectory(Path.Combine(_temp, "start")).FullName;
        // A remembered place: the window moves there just before its first frame, so once it stands
        // there the game reads the keys.
        Remember(100, 50, 270, 480);
        using var program = WindowProgram.Start(Scene("--size", "270x480", "--data-dir", "../data"), workingDirectory: start);
        var window = program.FindWindow(40);
        Settled(window, (100, 50, 270, 480));
        Thread.Sleep(300);
        // F12, then Ctrl+F12 twice (raylib starts a recording of its own, then writes it out).
        string[][] presses = [["F12"], ["Control_L", "F12"], ["Control_L", "F12"]];
        for (int i = 0; i < presses.Length; i++)
        {
            Press(window, presses[i]);
            int expected = i + 1;
            Assert.True(program.WaitForLine(_ => Pictures(program) >= expected, 10),
                $"press {expected} saved no picture; the program printed:\n{string.Join("\n", program.Lines)}\n{string.Join("\n", program.Errors)}");
            Thread.Sleep(300);
        }
        Assert.Equal(3, Pictures(program));
        var shots = Directory.GetFiles(Path.Combine(Data, "screenshots"));
        Assert.Equal(3, shots.Length);
        Assert.All(shots, s =>
        {
            var shot = PngImage.Load(s);
            Assert.Equal((270, 480), (shot.Width, shot.Height));
        });
        // raylib's screenshot000.png and screenrec000.gif went to the game's own folder and were swept from it.
        var scratch = Path.Combine(Data, WorkingFolder.FolderName);
        var until = DateTime.UtcNow.AddSeconds(3);
        while (Directory.EnumerateFileSystemEntries(scratch).Any() && DateTime.UtcNow < until) Thread.Sleep(50);
        Assert.Empty(Directory.EnumerateFileSystemEntries(scratch));
        Assert.Empty(Directory.EnumerateFileSystemEntries(start));
    }

    private static (int X, int Y, int W, int H) Geometry(string window)
    {
        // "Window N\n  Position: X,Y (screen: 0)\n  Geometry: WxH"
        var lines = Xdotool.Run("getwindowgeometry", window).Split('\n');
        var at = lines[1].Split(':', 2)[1].Trim().Split(' ')[0].Split(',');
        var size = lines[2].Split(':', 2)[1].Trim().Split('x');
        static int N(string s) => int.Parse(s, CultureInfo.InvariantCulture);
        return (N(at[0]), N(at[1]), N(size[0]), N(size[1]));
    }

    /// <summary>Waits (a while) for the window to stand as expected, then tells where it stands.</summary>
    private static (int X, int Y, int W, int H) Settled(string window, (int, int, int, int) expected)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (Geometry(window) != expected && DateTime.UtcNow < until) Thread.Sleep(100);
        return Geometry(window);
    }

    /// <summary>Starts the game on the shared data folder and tells where its window settles.</summary>
    private (int X, int Y, int W, int H) OpensAt((int, int, int, int) expected, params string[] more)
    {
        using var program = WindowProgram.Start(Scene(["--data-dir", Data, .. more]));
        return Settled(program.FindWindow(40), expected);
    }

    private void Remember(int x, int y, int w, int h)
    {
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, WindowMemory.FileName), $$"""{"x": {{x}}, "y": {{y}}, "width": {{w}}, "height": {{h}}}""");
    }

    [WindowFact(NeedsXdotool = true)]
    public void TheWindow_ComesBackWhereItWasLeft_UnlessTheCommandLineSaysOtherwise()
    {
        // Moved and resized by hand, then ended as a session ends (SIGTERM), which closes it like its close button.
        using (var program = WindowProgram.Start(Scene("--data-dir", Data)))
        {
            var window = program.FindWindow(40);
            // raylib centres its new window once it is up: move it until it stays moved.
            var until = DateTime.UtcNow.AddSeconds(15);
            int steady = 0;
            while (steady < 3 && DateTime.UtcNow < until)
            {
                Xdotool.Run("windowsize", "--sync", window, "600", "700");
                Xdotool.Run("windowmove", "--sync", window, "100", "50");
                Thread.Sleep(300);
                steady = Geometry(window) == (100, 50, 600, 700) ? steady + 1 : 0;
            }
            using (var kill = System.Diagnostics.Process.Start("kill", ["-TERM", program.Id.ToString(CultureInfo.InvariantCulture)])) kill.WaitForExit();
            Assert.Equal(0, program.WaitForExit(30));
        }
        using (var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(Data, WindowMemory.FileName))))
        {
            var r = saved.RootElement;
            Assert.Equal((100, 50, 600, 700), (r.GetProperty("x").GetInt32(), r.GetProperty("y").GetInt32(), r.GetProperty("width").GetInt32(), r.GetProperty("height").GetInt32()));
        }
        Assert.Equal((100, 50, 600, 700), OpensAt((100, 50, 600, 700)));
        // --size wins over the remembered size; the place is kept.
        Assert.Equal((100, 50, 270, 480), OpensAt((100, 50, 270, 480), "--size", "270x480"));
        // A place on no monitor (one unplugged since): centred on the 1280 × 1024 screen instead.
        Remember(5000, -3000, 600, 700);
        Assert.Equal((340, 162, 600, 700), OpensAt((340, 162, 600, 700)));
        // Only a sliver on the screen is as good as off it.
        Remember(1270, 1000, 600, 700);
        Assert.Equal((340, 162, 600, 700), OpensAt((340, 162, 600, 700)));
    }

    [WindowFact(NeedsXdotool = true)]
    public void FullScreen_IsRestoredFromItsPreference_AndF11WritesIt()
    {
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, "prefs.json"), """{"FullScreen": 1}""");
        using var program = WindowProgram.Start(Scene("--data-dir", Data));
        var window = program.FindWindow(40);
        Assert.Equal((0, 0, 1280, 1024), Settled(window, (0, 0, 1280, 1024)));
        Press(window, "F11");
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!File.ReadAllText(Path.Combine(Data, "prefs.json")).Contains("\"FullScreen\": 0", StringComparison.Ordinal) && DateTime.UtcNow < until) Thread.Sleep(100);
        Assert.Contains("\"FullScreen\": 0", File.ReadAllText(Path.Combine(Data, "prefs.json")), StringComparison.Ordinal);
        Assert.Equal((540, 960), (Geometry(window).W, Geometry(window).H));
    }

    [WindowFact]
    public void AntiAliasing_BlendsTheWorldsEdges_AndOffLeavesThemHard()
    {
        // Unlit red, blue and green shapes on white: without smoothing every pixel is one of those four.
        static bool Pure((byte R, byte G, byte B, byte A) p) =>
            (p.R, p.G, p.B) is (255, 255, 255) or (255, 0, 0) or (0, 0, 255) or (0, 255, 0);
        int Mixed(int setting)
        {
            var data = Path.Combine(_temp, $"aa{setting}");
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, "prefs.json"), $$"""{"AntiAliasing": {{setting}}}""");
            var path = Path.Combine(_temp, $"aa{setting}.png");
            var (code, stdout, stderr) = WindowProgram.Run([
                "--scene-dir", WindowProgram.SceneDir, "--start-scene", "Handedness", "--size", "270x480",
                "--frames", "3", "--screenshot", path, "--data-dir", data]);
            Assert.True(code == 0, $"exit code {code}\n{string.Join("\n", stdout)}\n{stderr}");
            var shot = PngImage.Load(path);
            return shot.Count(0, 0, shot.Width, shot.Height, p => !Pure(p));
        }
        Assert.Equal(0, Mixed(0));
        Assert.True(Mixed(1) > 100, "anti-aliasing left the edges hard");
    }

    [WindowFact]
    public void AntiAliasing_OnlyBlendsEachPixelWithItsNeighbours_NearItsEdges()
    {
        // The smoothed picture must be the plain one with its edges softened: a pixel may only take
        // colours found within two texels of it (a shifted or flipped read, or a blur, would not).
        PngImage Shot(int setting)
        {
            var data = Path.Combine(_temp, $"near{setting}");
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, "prefs.json"), $$"""{"AntiAliasing": {{setting}}}""");
            var path = Path.Combine(_temp, $"near{setting}.png");
            var (code, stdout, stderr) = WindowProgram.Run([
                "--scene-dir", WindowProgram.SceneDir, "--start-scene", "Handedness", "--size", "270x480",
                "--frames", "3", "--screenshot", path, "--data-dir", data]);
            Assert.True(code == 0, $"exit code {code}\n{string.Join("\n", stdout)}\n{stderr}");
            return PngImage.Load(path);
        }
        var plain = Shot(0);
        var smooth = Shot(1);
        int changed = 0;
        for (int y = 0; y < plain.Height; y++)
        {
            for (int x = 0; x < plain.Width; x++)
            {
                var p = smooth[x, y];
                if (p != plain[x, y]) changed++;
                var (lo, hi) = ((R: 255, G: 255, B: 255), (R: 0, G: 0, B: 0));
                for (int dy = -2; dy <= 2; dy++)
                {
                    for (int dx = -2; dx <= 2; dx++)
                    {
                        var q = plain[Math.Clamp(x + dx, 0, plain.Width - 1), Math.Clamp(y + dy, 0, plain.Height - 1)];
                        lo = (Math.Min(lo.R, q.R), Math.Min(lo.G, q.G), Math.Min(lo.B, q.B));
                        hi = (Math.Max(hi.R, q.R), Math.Max(hi.G, q.G), Math.Max(hi.B, q.B));
                    }
                }
                Assert.True(p.R >= lo.R - 1 && p.R <= hi.R + 1 && p.G >= lo.G - 1 && p.G <= hi.G + 1 && p.B >= lo.B - 1 && p.B <= hi.B + 1,
                    $"({x}, {y}) is {p}, outside what its neighbourhood holds ({lo} to {hi})");
            }
        }
        Assert.InRange(changed, 100, plain.Width * plain.Height / 10);
    }

    // Tests run as root here, and root writes into a folder of mode 555 all the same: the game is run
    // as "nobody" (setpriv) instead, over a data folder root owns with mode 755, which nobody can read
    // but not write, as a player's would be. Run as anyone else, mode 555 does it.
    [WindowFact(NeedsXdotool = true)]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void AReadOnlyDataFolder_StillOpensTheWindow_WithTheNotice_AndPlaysFromTheSavedLevel()
    {
        var open = Directory.CreateTempSubdirectory("rookshot-readonly-").FullName;
        try
        {
            var data = Path.Combine(open, "data");
            var home = Path.Combine(open, "home");
            Directory.CreateDirectory(data);
            Directory.CreateDirectory(home);
            File.WriteAllText(Path.Combine(data, "prefs.json"), """{"Level": 3, "MaxLevelReached": 3}""");
            bool root = Environment.UserName == "root";
            File.SetUnixFileMode(open, (UnixFileMode)0b111_101_101);
            File.SetUnixFileMode(home, (UnixFileMode)0b111_111_111);
            File.SetUnixFileMode(data, root ? (UnixFileMode)0b111_101_101 : (UnixFileMode)0b101_101_101);
            string[]? runAs = root ? ["setpriv", "--reuid=65534", "--regid=65534", "--clear-groups"] : null;
            using var program = WindowProgram.Start(["--start-scene", "Main", "--data-dir", data], new Dictionary<string, string> { ["HOME"] = home }, workingDirectory: home, runAs: runAs);
            var window = program.FindWindow(40);
            Assert.True(program.WaitForLine(l => l == "CURRENT LEVEL: 3", 30), program.Transcript);
            var told = program.Lines.Where(l => l.Contains("cannot be written", StringComparison.Ordinal) && l.Contains(data, StringComparison.Ordinal)).ToArray();
            Assert.True(told.Length == 1, program.Transcript);
            // The notice's red line, in the band below the top bar.
            Assert.True(program.WaitForPicture(shot => shot.Count(0, shot.Height * 12 / 100, shot.Width, shot.Height * 22 / 100,
                p => p.R > 170 && p.G < 80 && p.B < 80) > 200, 15), program.Transcript);
            Assert.DoesNotContain(program.Errors, e => e.Length > 0);
            using (var kill = System.Diagnostics.Process.Start("kill", ["-TERM", program.Id.ToString(CultureInfo.InvariantCulture)])) kill.WaitForExit();
            Assert.Equal(0, program.WaitForExit(30));
            Assert.Equal(["prefs.json"], Directory.GetFileSystemEntries(data).Select(Path.GetFileName));
            _ = window;
        }
        finally
        {
            Directory.Delete(open, recursive: true);
        }
    }
}
