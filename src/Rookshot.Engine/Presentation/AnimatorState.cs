using Rookshot.Engine.Core;

namespace Rookshot.Engine.Presentation;

/// <summary>A named state of an <see cref="Animator"/>: a clip of tracks, looping or held at its end.</summary>
public sealed class AnimatorState
{
    [Serialized] public string name = "";
    [Serialized] public bool loop = true;
    [Serialized] public float speed = 1f;
    [Serialized] public List<AnimationTrack> tracks = new();

    /// <summary>Seconds: the latest key of any track.</summary>
    public float Length
    {
        get
        {
            float length = 0f;
            if (tracks is null) return 0f;
            foreach (var t in tracks)
            {
                if (t is not null) length = MathF.Max(length, t.Length);
            }
            return length;
        }
    }
}
