using System.Numerics;
using Rookshot.Engine.Core;

namespace Rookshot.Game.ui;

/// <summary>
/// A crow figure idling in the start menu's scenery: its body bobs, its head turns and lingers,
/// now and then its wings shuffle. Everything is a function of game time and a phase taken from
/// where the crow stands, so nothing is drawn from the world's random numbers (the level's crow
/// driver draws its next animation, and the menu must not move a level's draws).
/// </summary>
public sealed class MenuCrowIdle : Behaviour
{
    private const string BodyPath = "Body";
    private const string HeadPath = "Body/Head";
    private const string WingLPath = "Body/WingL";
    private const string WingRPath = "Body/WingR";

    private const float BobPeriod = 1.4f;
    private const float HeadPeriod = 5.3f;
    private const float ShufflePeriod = 3.7f;

    /// <summary>Metres the body rises and falls.</summary>
    [Serialized] private float _bob = 0.012f;

    /// <summary>Degrees the head turns to either side.</summary>
    [Serialized] private float _headTurn = 32f;

    /// <summary>Degrees the wings lift in a shuffle.</summary>
    [Serialized] private float _wingLift = 18f;

    private Transform? _body, _head, _wingL, _wingR;
    private Vector3 _bodyRest, _headRest, _wingLRest, _wingRRest;
    private float _phase;

    /// <summary>Seconds this crow runs ahead of the others.</summary>
    public float Phase => _phase;

    protected override void OnStart()
    {
        _body = Transform.Find(BodyPath);
        _head = Transform.Find(HeadPath);
        _wingL = Transform.Find(WingLPath);
        _wingR = Transform.Find(WingRPath);
        if (_body is not null) _bodyRest = _body.LocalPosition;
        if (_head is not null) _headRest = _head.LocalEulerAngles;
        if (_wingL is not null) _wingLRest = _wingL.LocalEulerAngles;
        if (_wingR is not null) _wingRRest = _wingR.LocalEulerAngles;
        _phase = PhaseOf(Transform.Position);
        Pose(Time.Now);
    }

    protected override void OnUpdate() => Pose(Time.Now);

    /// <summary>
    /// Seconds of offset for a crow standing at <paramref name="place"/>: crows a step apart get
    /// phases far apart, so a row of them never moves in step.
    /// </summary>
    public static float PhaseOf(Vector3 place)
    {
        float h = MathF.Abs(place.X * 0.7548777f + place.Y * 0.3141593f + place.Z * 0.5698403f);
        return (h - MathF.Floor(h)) * HeadPeriod * ShufflePeriod;
    }

    private void Pose(float now)
    {
        float t = now + _phase;
        if (_body is not null) _body.LocalPosition = _bodyRest + new Vector3(0f, _bob * MathF.Sin(Tau * t / BobPeriod), 0f);
        if (_head is not null)
        {
            // A turn that lingers at either side instead of swinging through like a pendulum.
            float s = MathF.Sin(Tau * t / HeadPeriod);
            float yaw = _headTurn * MathF.Sign(s) * MathF.Pow(MathF.Abs(s), 0.3f);
            _head.LocalEulerAngles = _headRest + new Vector3(0f, yaw, 0f);
        }
        // A short lift of the wings once a period, folded the rest of the time.
        float lift = _wingLift * Shuffle(t);
        if (_wingL is not null) _wingL.LocalEulerAngles = _wingLRest + new Vector3(0f, 0f, -lift);
        if (_wingR is not null) _wingR.LocalEulerAngles = _wingRRest + new Vector3(0f, 0f, lift);
    }

    /// <summary>0 most of the period; two quick beats in the last fifth of it.</summary>
    private static float Shuffle(float t)
    {
        float u = t / ShufflePeriod;
        u -= MathF.Floor(u);
        const float start = 0.8f;
        if (u < start) return 0f;
        float k = (u - start) / (1f - start);
        return MathF.Abs(MathF.Sin(k * MathF.PI * 2f));
    }

    private const float Tau = MathF.PI * 2f;
}
