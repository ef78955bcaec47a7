using System.Text.Json;
using Rookshot.Engine.Audio;
using Rookshot.Engine.Presentation;
using Rookshot.Game.Tests.Support;

namespace Rookshot.Game.Tests.services.Sound;

/// <summary>
/// The sounds as a player hears them at 100 % settings: the clip × its scene volume × the setting's
/// gain, played through the game's own mixer (a mono clip at unity on both channels, then its
/// limiter), so the figures are what the output gives.
/// </summary>
internal static class MixRender
{
    private const int Block = 480;

    /// <summary>Left and right output of one clip played once, or looped <paramref name="loops"/> times (with <paramref name="tailSeconds"/> after it).</summary>
    public static float[][] AsPlayed(float[] clip, int rate, float volume, float gain = 1f, int loops = 1, float tailSeconds = 0.4f)
    {
        var mixer = new Mixer(rate);
        var sound = new AudioClip("mix", clip, rate);
        int tail = (int)(tailSeconds * rate);
        // The limiter delays everything by its look-ahead: render that much more and drop it from the front.
        int frames = clip.Length * loops + tail + mixer.Latency;
        var left = new float[clip.Length * loops + tail];
        var right = new float[left.Length];
        var buffer = new float[Block * 2];
        mixer.Play(0, sound, volume * gain, 1f, loop: loops > 1);
        for (int start = 0; start < frames; start += Block)
        {
            // A loop is stopped where its last pass ends, as a scene change would stop the music.
            if (loops > 1 && start >= clip.Length * loops) mixer.Stop(0);
            int n = Math.Min(Block, frames - start);
            mixer.Render(buffer.AsSpan(0, n * 2));
            for (int i = 0; i < n; i++)
            {
                int at = start + i - mixer.Latency;
                if (at < 0 || at >= left.Length) continue;
                left[at] = buffer[2 * i];
                right[at] = buffer[2 * i + 1];
            }
        }
        return new[] { left, right };
    }

    /// <summary>The audio manager's volume of each sound, as the start menu scene sets it.</summary>
    public static IReadOnlyDictionary<string, float> SceneVolumes()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(RepoPaths.Scenes, "StartMenuScene.scene.json")));
        var volumes = new Dictionary<string, float>(StringComparer.Ordinal);
        foreach (var obj in doc.RootElement.GetProperty("objects").EnumerateArray())
        {
            if (!obj.TryGetProperty("components", out var components)) continue;
            foreach (var c in components.EnumerateArray())
            {
                if (c.GetProperty("type").GetString() != "AudioManager") continue;
                foreach (var s in c.GetProperty("sounds").EnumerateArray())
                    volumes[s.GetProperty("name").GetString()!] = s.TryGetProperty("volume", out var v) ? v.GetSingle() : 1f;
            }
        }
        return volumes;
    }
}
