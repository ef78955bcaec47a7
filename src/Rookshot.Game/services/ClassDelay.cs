using System.Collections;
using Rookshot.Engine.Core;
using Rookshot.Engine.Routines;

namespace Rookshot.Game.services;

/// <summary>
/// Runs a callback later, on a routine owned by a host behaviour: the wait dies with the host
/// (destroyed or deactivated), and the returned handle can stop it.
/// </summary>
public static class ClassDelay
{
    public delegate void CallBack();

    /// <summary>
    /// Calls back after delayFrames physics steps (not rendered frames). With 0 or less the
    /// callback runs before this call returns.
    /// </summary>
    public static Routine DelayFramesCallBack(Behaviour behavior, int delayFrames, CallBack? callBack)
    {
        ArgumentNullException.ThrowIfNull(behavior);
        return behavior.StartRoutine(FramesRoutine(behavior, delayFrames, callBack));
    }

    /// <summary>Calls back once delaySecond seconds of game time have passed, always on a later frame.</summary>
    public static Routine DelaySecondCallBack(Behaviour behavior, float delaySecond, CallBack? callBack)
    {
        ArgumentNullException.ThrowIfNull(behavior);
        return behavior.StartRoutine(SecondsRoutine(behavior, delaySecond, callBack));
    }

    private static IEnumerator FramesRoutine(Behaviour behavior, int delayFrames, CallBack? callBack)
    {
        while (--delayFrames >= 0) yield return Wait.PhysicsStep;
        if (behavior.IsAlive) callBack?.Invoke();
    }

    private static IEnumerator SecondsRoutine(Behaviour behavior, float delaySecond, CallBack? callBack)
    {
        yield return Wait.Seconds(delaySecond);
        if (behavior.IsAlive) callBack?.Invoke();
    }
}
