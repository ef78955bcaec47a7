using Rookshot.Desktop.Tests.Window;

namespace Rookshot.Desktop.Tests.Sound;

/// <summary>
/// The real program in a window with sound: once on an ALSA null device (sound comes up and plays
/// into nothing) and once with no usable device at all (the game runs silent, with one line).
/// Each run gets a home folder of its own whose .asoundrc picks the device, and a PulseAudio
/// address that leads nowhere, so ALSA is what miniaudio ends up with on any machine.
/// </summary>
public sealed class SoundRunTests : IDisposable
{
    private const string SilentLine = "sound: no audio device; the game runs silent";

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rookshot-sound-" + Guid.NewGuid().ToString("N"));

    public SoundRunTests()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "scenes"));
        // The start menu's manager, cut down to the music and one effect, and a probe that reports
        // on the theme after the first frame.
        File.WriteAllText(Path.Combine(_dir, "scenes", "SoundCheck.scene.json"), """
            { "name": "SoundCheck", "objects": [
              { "id": "audio", "name": "AudioManager",
                "components": [ { "type": "AudioManager", "sounds": [
                  { "name": "Theme", "clip": "clip:Theme", "loop": true, "volume": 0.45 },
                  { "name": "Win", "clip": "clip:Win", "volume": 0.8 } ] } ] },
              { "name": "Probe", "components": [ { "type": "SoundProbe", "_frame": 2 } ] }
            ] }
            """);
    }

    private readonly DisplayLease _display = XServer.Lease();

    public void Dispose()
    {
        _display.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [WindowFact]
    public void NullDevice_SoundComesUp_AndTheThemePlaysAfterTheFirstFrame()
    {
        var (code, stdout, stderr) = RunWith("null", "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");

        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        Assert.Equal("", stderr);
        Assert.DoesNotContain(SilentLine, stdout);
        Assert.Contains("sound probe: Theme playing", stdout.Split('\n'));
    }

    [WindowFact]
    public void NoDevice_RunsSilent_WithOneLogLine()
    {
        var (code, stdout, stderr) = RunWith("none", "pcm.!default { type hw card 63 }\nctl.!default { type hw card 63 }\n");

        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        Assert.Equal("", stderr); // ALSA's own complaints stay out
        var lines = stdout.TrimEnd('\n').Split('\n');
        Assert.Equal(new[] { SilentLine }, lines.Where(l => l.StartsWith("sound:", StringComparison.Ordinal)));
        // Silence changes nothing for the game: its music source still runs.
        Assert.Contains("sound probe: Theme playing", lines);
    }

    private (int Code, string Stdout, string Stderr) RunWith(string name, string asoundrc)
    {
        var home = Path.Combine(_dir, name);
        Directory.CreateDirectory(home);
        File.WriteAllText(Path.Combine(home, ".asoundrc"), asoundrc);

        using var p = WindowProgram.Start(
            ["--scene-dir", Path.Combine(_dir, "scenes"), "--start-scene", "SoundCheck", "--frames", "5", "--data-dir", Path.Combine(_dir, name + "-data")],
            new Dictionary<string, string>
            {
                ["HOME"] = home,
                ["XDG_CONFIG_HOME"] = Path.Combine(home, ".config"),
                ["PULSE_SERVER"] = "unix:" + Path.Combine(home, "no-pulse"),
            },
            unset: ["ALSA_CONFIG_PATH", "XDG_DATA_HOME"]);
        var result = (ExitCode: p.WaitForExit(120), p.Stdout, p.Stderr);
        if (result.ExitCode == 2 && result.Stderr.Contains("clip:", StringComparison.Ordinal))
            throw new Xunit.Sdk.XunitException("the game's clips are not registered: GameAssembly.Register() must call GameSounds.Register()\n" + result.Stderr);
        return result;
    }
}
