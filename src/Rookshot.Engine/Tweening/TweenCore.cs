using System.Numerics;
using Rookshot.Engine.Services;

namespace Rookshot.Engine.Tweening;

internal enum TweenMode
{
    /// <summary>Straight interpolation of every component.</summary>
    Lerp,

    /// <summary>Spherical interpolation of a rotation.</summary>
    Slerp,

    /// <summary>Start value plus an offset path that begins and ends at zero (shake, punch).</summary>
    Offset,

    /// <summary>No value: just time passing (delays, pauses in sequences).</summary>
    Wait,
}

internal enum OffsetShape
{
    Shake2,
    Shake3,
    Punch,
}

/// <summary>One pooled tween of one value.</summary>
internal sealed class TweenCore : TweenNode
{
    // Elapsed time is kept in double and loops end a hair early, so that 15 frames of 1/60 s end
    // a 0.25 s tween instead of leaving it a rounding error short for one more frame.
    private const double EndSlack = 1e-6;

    internal TweenMode Mode;
    internal object? AccessTarget;
    internal Delegate? Getter;
    internal Delegate? Setter;
    internal TweenRead? Read;
    internal TweenWrite? Write;
    internal Vector4 StartValue;
    internal Vector4 EndValue;
    internal float Duration;
    internal double Elapsed;
    internal int Loops = 1;
    internal int LoopIndex;
    internal LoopMode LoopMode;
    internal Easing Easing = EasingCurves.Default;
    internal bool Snap;

    internal OffsetShape Shape;
    internal Vector3 Amount;
    internal float Vibrato;
    internal float Randomness;
    internal float Elasticity;
    internal bool FadeOut;

    // Waypoints of a shake or punch, relative to the start value; the buffer survives pooling.
    private Vector3[] _points = new Vector3[16];
    private int _segments;

    internal override float TotalDuration => Loops < 0 ? float.PositiveInfinity : Duration * Loops;

    private bool Backward => LoopMode == LoopMode.Yoyo && (LoopIndex & 1) == 1;

    protected override float Step(float dt)
    {
        // No time, no change: a game-time tween stands still at time scale 0, and starts (reads its
        // start value) only once time runs for it.
        if (!(dt > 0f)) return -1f;
        if (!Started)
        {
            Started = true;
            Begin();
        }
        if (Duration <= EndSlack) return EndLoop(dt);
        Elapsed += dt;
        while (Elapsed >= Duration - EndSlack)
        {
            Elapsed = Math.Max(0.0, Elapsed - Duration);
            float left = EndLoop((float)Elapsed);
            if (!IsRunning) return left;
        }
        Apply(ValueAt((float)(Elapsed / Duration)));
        Notify(Updated);
        return -1f;
    }

    private void Begin()
    {
        if (Mode == TweenMode.Wait) return;
        StartValue = Read!(AccessTarget, Getter!);
        if (Mode == TweenMode.Offset) BuildPath();
    }

    /// <summary>Ends the current loop on its exact end value; completes after the last.</summary>
    private float EndLoop(float leftover)
    {
        Apply(Mode == TweenMode.Offset || Backward ? StartValue : EndValue);
        if (!Notify(Updated)) return -1f;
        if (!Notify(LoopDone)) return -1f;
        LoopIndex++;
        if (Loops >= 0 && LoopIndex >= Loops)
        {
            Complete();
            return leftover;
        }
        return -1f;
    }

    private Vector4 ValueAt(float t)
    {
        float p = EasingCurves.Evaluate(Easing, Backward ? 1f - t : t);
        switch (Mode)
        {
            case TweenMode.Slerp:
            {
                var q = Quaternion.Slerp(AsQuaternion(StartValue), AsQuaternion(EndValue), p);
                return new Vector4(q.X, q.Y, q.Z, q.W);
            }
            case TweenMode.Offset:
                return StartValue + new Vector4(PathAt(p), 0f);
            default:
                return StartValue + (EndValue - StartValue) * p;
        }
    }

    private void Apply(Vector4 value)
    {
        if (Mode == TweenMode.Wait) return;
        if (Snap && Mode != TweenMode.Slerp)
            value = new Vector4(MathF.Round(value.X), MathF.Round(value.Y), MathF.Round(value.Z), MathF.Round(value.W));
        Write!(AccessTarget, Setter!, value);
    }

    private static Quaternion AsQuaternion(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    // ---- shake and punch ----

    private Vector3 PathAt(float p)
    {
        p = Math.Clamp(p, 0f, 1f);
        float x = p * _segments;
        int k = (int)x;
        if (k >= _segments) return _points[_segments];
        return Vector3.Lerp(_points[k], _points[k + 1], x - k);
    }

    private void BuildPath()
    {
        int count = Math.Max(1, (int)MathF.Round(Vibrato * Duration));
        // A shake needs at least one turn; a punch goes out, swings `count` times, and comes back.
        _segments = Shape == OffsetShape.Punch ? count + 1 : Math.Max(2, count);
        if (_points.Length < _segments + 1) _points = new Vector3[Math.Max(_segments + 1, _points.Length * 2)];
        _points[0] = Vector3.Zero;
        _points[_segments] = Vector3.Zero;
        if (Shape == OffsetShape.Punch) BuildPunch(count);
        else BuildShake();
    }

    private void BuildPunch(int swings)
    {
        float elasticity = Math.Clamp(Elasticity, 0f, 1f);
        for (int k = 1; k <= swings; k++)
        {
            float side = (k & 1) == 1 ? 1f : -elasticity;
            float amplitude = (swings - k + 1) / (float)swings;
            _points[k] = Amount * (side * amplitude);
        }
    }

    private void BuildShake()
    {
        float turn = Math.Clamp(Randomness, 0f, 180f);
        var dir = Vector3.Zero;
        float angle = 0f;
        for (int k = 1; k < _segments; k++)
        {
            float amplitude = FadeOut ? 1f - k / (float)_segments : 1f;
            if (Shape == OffsetShape.Shake2)
            {
                // Each new direction leaves the opposite of the last by at most `turn` degrees.
                angle = k == 1 ? Rng.Range(0f, 360f) : angle + 180f + Rng.Range(-turn, turn);
                float rad = angle * (MathF.PI / 180f);
                dir = new Vector3(MathF.Cos(rad), MathF.Sin(rad), 0f);
            }
            else
            {
                dir = k == 1 ? Rng.OnUnitSphere : TurnAway(-dir, Rng.Range(-turn, turn));
            }
            _points[k] = dir * Amount * amplitude;
        }
    }

    /// <summary>Turns a unit vector by the given degrees about a random axis square to it.</summary>
    private static Vector3 TurnAway(Vector3 dir, float degrees)
    {
        Vector3 axis;
        do
        {
            axis = Vector3.Cross(dir, Rng.OnUnitSphere);
        }
        while (axis.LengthSquared() < 1e-6f);
        axis = Vector3.Normalize(axis);
        return Vector3.Normalize(Vector3.Transform(dir, Quaternion.CreateFromAxisAngle(axis, degrees * (MathF.PI / 180f))));
    }

    internal override void Reset()
    {
        base.Reset();
        Mode = TweenMode.Lerp;
        AccessTarget = null;
        Getter = null;
        Setter = null;
        Read = null;
        Write = null;
        StartValue = default;
        EndValue = default;
        Duration = 0f;
        Elapsed = 0.0;
        Loops = 1;
        LoopIndex = 0;
        LoopMode = LoopMode.Restart;
        Easing = EasingCurves.Default;
        Snap = false;
        Amount = default;
        Vibrato = 0f;
        Randomness = 0f;
        Elasticity = 0f;
        FadeOut = false;
        _segments = 0;
    }
}
