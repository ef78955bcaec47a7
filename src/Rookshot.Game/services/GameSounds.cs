using Rookshot.Engine.Presentation;
using Rookshot.Engine.Scenes;

namespace Rookshot.Game.services;

/// <summary>
/// The game's sounds, synthesised in code (no audio files): mono float samples in -1..1 at
/// <see cref="SampleRate"/>. The first six are the names of <see cref="AudioManager.Sounds"/>; the
/// rest are effects the game plays through <see cref="AudioManager.Play"/> by name.
/// </summary>
public static class GameSounds
{
    public const int SampleRate = 48000;

    /// <summary>The slingshot's shot.</summary>
    public const string Shot = "Shot";

    /// <summary>A crow killed by a shell.</summary>
    public const string CrowHit = "CrowHit";

    /// <summary>The hook biting into a wall.</summary>
    public const string Hook = "Hook";

    /// <summary>A wooden prop (crate, barrel) breaking.</summary>
    public const string WoodShatter = "WoodShatter";

    /// <summary>A clay prop (urn, pot) breaking.</summary>
    public const string CeramicShatter = "CeramicShatter";

    private static readonly object s_gate = new();
    private static bool s_registered;

    private static readonly string[] s_names =
    {
        nameof(AudioManager.Sounds.Theme), nameof(AudioManager.Sounds.Success), nameof(AudioManager.Sounds.Win),
        nameof(AudioManager.Sounds.Jump), nameof(AudioManager.Sounds.SuperJump), nameof(AudioManager.Sounds.Fail),
        Shot, CrowHit, Hook, WoodShatter, CeramicShatter,
    };

    /// <summary>Every sound this class can make, "Theme" first.</summary>
    public static IReadOnlyList<string> Names => s_names;

    /// <summary>
    /// Names every sound for scene data as "clip:NAME" and starts synthesising them all in the
    /// background (the theme, the longest, takes some tens of milliseconds on a few cores), so a scene's clips are there at once
    /// with their lengths and their samples follow. Calling this again changes nothing.
    /// </summary>
    public static void Register()
    {
        // Worlds on several threads may ask at once; the second waits until the clips are named.
        lock (s_gate)
        {
            if (s_registered) return;
            foreach (var name in s_names)
            {
                var making = Task.Run(() => Synthesise(name));
                int frames = Synth.Samples(Seconds(name), SampleRate);
                AssetLibrary.Register("clip", name, () => new AudioClip(name, frames, making, SampleRate));
            }
            s_registered = true;
        }
    }

    /// <summary>How long the named sound lasts, known without making it; unknown names fail.</summary>
    public static float Seconds(string name) => name switch
    {
        nameof(AudioManager.Sounds.Theme) => ThemeTune.Seconds,
        nameof(AudioManager.Sounds.Success) => SoundEffects.SuccessSeconds,
        nameof(AudioManager.Sounds.Win) => SoundEffects.WinSeconds,
        nameof(AudioManager.Sounds.Jump) => SoundEffects.JumpSeconds,
        nameof(AudioManager.Sounds.SuperJump) => SoundEffects.SuperJumpSeconds,
        nameof(AudioManager.Sounds.Fail) => SoundEffects.FailSeconds,
        Shot => SoundEffects.ShotSeconds,
        CrowHit => SoundEffects.CrowHitSeconds,
        Hook => SoundEffects.HookSeconds,
        WoodShatter => SoundEffects.WoodShatterSeconds,
        CeramicShatter => SoundEffects.CeramicShatterSeconds,
        _ => throw Unknown(name),
    };

    /// <summary>The samples of the named sound, freshly made; unknown names fail.</summary>
    public static float[] Synthesise(string name) => Synthesise(name, SampleRate);

    /// <summary>The named sound made at another rate (the clips are made at <see cref="SampleRate"/>).</summary>
    public static float[] Synthesise(string name, int rate) => name switch
    {
        nameof(AudioManager.Sounds.Theme) => ThemeTune.Synthesise(rate),
        nameof(AudioManager.Sounds.Success) => SoundEffects.Success(rate),
        nameof(AudioManager.Sounds.Win) => SoundEffects.Win(rate),
        nameof(AudioManager.Sounds.Jump) => SoundEffects.Jump(rate),
        nameof(AudioManager.Sounds.SuperJump) => SoundEffects.SuperJump(rate),
        nameof(AudioManager.Sounds.Fail) => SoundEffects.Fail(rate),
        Shot => SoundEffects.Shot(rate),
        CrowHit => SoundEffects.CrowHit(rate),
        Hook => SoundEffects.Hook(rate),
        WoodShatter => SoundEffects.WoodShatter(rate),
        CeramicShatter => SoundEffects.CeramicShatter(rate),
        _ => throw Unknown(name),
    };

    private static ArgumentException Unknown(string name) =>
        new($"no sound named \"{name}\" (known: {string.Join(", ", s_names)})", nameof(name));
}
