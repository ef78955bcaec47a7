using System.Text.Json;
using Rookshot.Game.Tests.Support;

namespace Rookshot.Game.Tests.services.Sound;

/// <summary>
/// The sounds as a player hears them at 100 % settings: the clip × its scene volume × the setting's
/// gain, the mono clip fed to both channels at unity. <see cref="AsPlayed"/> is the one place that
/// turns a clip into output, so a render through the real mixer can take its place.
/// </summary>
internal static class MixRender
{
    /// <summary>Left and right output of one clip played once (with <paramref name="tailSeconds"/> of silence after it).</summary>
    public static float[][] AsPlayed(float[] clip, int rate, float volume, float gain = 1f, int loops = 1, float tailSeconds = 0.4f)
    {
        int tail = (int)(tailSeconds * rate);
        var left = new float[clip.Length * loops + tail];
        for (int l = 0; l < loops; l++)
        {
            for (int i = 0; i < clip.Length; i++) left[l * clip.Length + i] = clip[i] * volume * gain;
        }
        return new[] { left, (float[])left.Clone() };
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
