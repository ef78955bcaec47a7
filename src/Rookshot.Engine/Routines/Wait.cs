namespace Rookshot.Engine.Routines;

/// <summary>What a routine yields to wait. Yielding null also waits one frame.</summary>
public static class Wait
{
    /// <summary>Resume on the next frame, after the per-frame updates.</summary>
    public static readonly object Frame = new FrameWait();

    /// <summary>Resume after the next physics step.</summary>
    public static readonly object PhysicsStep = new PhysicsStepWait();

    /// <summary>Resume once this many seconds of game time have passed, on a later frame in every case.</summary>
    public static object Seconds(float seconds) => SecondsWait.Rent(seconds);

    internal sealed class FrameWait
    {
        public override string ToString() => "Wait.Frame";
    }

    internal sealed class PhysicsStepWait
    {
        public override string ToString() => "Wait.PhysicsStep";
    }
}
