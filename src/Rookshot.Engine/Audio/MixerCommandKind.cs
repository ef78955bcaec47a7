/*
 * Picks the branch Mixer.Apply runs for each queued command.
 */
namespace Rookshot.Engine.Audio;

internal enum MixerCommandKind
{
    Play,
    Stop,
    SetVolume,
    /// <summary>
    /// Still reaches a stopping voice, unlike SetVolume.
    /// </summary>
    SetPitch,
}
