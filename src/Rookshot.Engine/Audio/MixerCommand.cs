using Rookshot.Engine.Presentation;

namespace Rookshot.Engine.Audio;

/// <summary>One thing the game thread asks of the mixer, for one source.</summary>
internal struct MixerCommand
{
    public MixerCommandKind Kind;
    public int Source;
    public AudioClip? Clip;
    public float[]? Samples;
    public float Volume;
    public float Pitch;
    public bool Loop;
}
