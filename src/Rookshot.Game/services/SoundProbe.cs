using Rookshot.Engine.Core;
using Rookshot.Engine.Services;

namespace Rookshot.Game.services;

/// <summary>
/// Writes one log line on a chosen frame: whether a named sound of the audio manager is playing.
/// Handy for checking a scene's sound wiring from data, and for the desktop runs that check the
/// sound output from the outside.
/// </summary>
public sealed class SoundProbe : Behaviour
{
    [Serialized] private string _sound = nameof(AudioManager.Sounds.Theme);
    [Serialized] private int _frame = 1;

    protected override void OnUpdate()
    {
        if (Time.FrameCount != _frame) return;
        Log.Info($"sound probe: {Describe()}");
    }

    private string Describe()
    {
        if (AudioManager.Instance is not { IsAlive: true } manager) return "no audio manager";
        foreach (var sound in manager.sounds ?? Array.Empty<Sound>())
        {
            if (sound is null || !string.Equals(sound.name, _sound, StringComparison.Ordinal)) continue;
            if (sound.source is not { } source) return $"{_sound} has no source";
            return $"{_sound} {(source.IsPlaying ? "playing" : "not playing")}{(source.Mute ? ", muted" : "")}";
        }
        return $"no sound named \"{_sound}\"";
    }
}
