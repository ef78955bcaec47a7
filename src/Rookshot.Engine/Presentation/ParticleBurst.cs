using Rookshot.Engine.Core;

namespace Rookshot.Engine.Presentation;

/// <summary>A number of particles emitted at once, <see cref="time"/> seconds into each cycle.</summary>
public sealed class ParticleBurst
{
    [Serialized] public float time;
    [Serialized] public int count = 30;

    public ParticleBurst()
    {
    }

    public ParticleBurst(float time, int count)
    {
        this.time = time;
        this.count = count;
    }
}
