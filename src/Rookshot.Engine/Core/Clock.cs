namespace Rookshot.Engine.Core;

/// <summary>The runtime's time: fixed for a whole frame once the frame has begun.</summary>
public sealed class Clock
{
    /// <summary>The longest real frame the game will see; longer stalls are cut to this.</summary>
    public const float MaxDelta = 0.1f;

    /// <summary>Length of one physics step in game seconds.</summary>
    public const float FixedDelta = 1f / 50f;

    private float _scale = 1f;
    private float _frameScale = 1f;

    /// <summary>Game seconds of this frame (unscaled delta times the time scale).</summary>
    public float Delta { get; private set; }

    /// <summary>Real seconds of this frame, capped at <see cref="MaxDelta"/>.</summary>
    public float UnscaledDelta { get; private set; }

    /// <summary>The time scale; a change takes effect from the next frame.</summary>
    public float Scale
    {
        get => _scale;
        set
        {
            if (float.IsNaN(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), value, "the time scale is 0 or more");
            _scale = value;
        }
    }

    /// <summary>The scale this frame runs at.</summary>
    public float FrameScale => _frameScale;

    /// <summary>Game seconds since the runtime started.</summary>
    public double GameTime { get; private set; }

    /// <summary>Real seconds since the runtime started (the capped deltas summed).</summary>
    public double RealTime { get; private set; }

    /// <summary>Game seconds since the last single-mode load replaced all scenes.</summary>
    public double SinceSceneLoad => GameTime - SceneLoadedAt;

    internal double SceneLoadedAt { get; set; }

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Physics steps run so far.</summary>
    public long FixedStepCount { get; internal set; }

    /// <summary>The frame rate the game asks the host to pace at (-1: as fast as possible).</summary>
    public int TargetFrameRate { get; set; } = -1;

    internal void BeginFrame(float realDelta)
    {
        FrameCount++;
        if (float.IsNaN(realDelta) || realDelta < 0f) realDelta = 0f;
        UnscaledDelta = MathF.Min(realDelta, MaxDelta);
        _frameScale = _scale;
        Delta = UnscaledDelta * _frameScale;
        GameTime += Delta;
        RealTime += UnscaledDelta;
    }
}
