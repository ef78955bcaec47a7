using System.Collections;
using Rookshot.Engine.Core;

namespace Rookshot.Engine.Routines;

/// <summary>Handle of a deferred routine started on a behaviour.</summary>
public sealed class Routine
{
    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    public Behaviour Owner { get; }

    internal IEnumerator Body { get; }

    internal RoutineWaitKind Kind;
    internal long ResumeFrame;
    internal double ResumeTime;
    internal long AfterFixedStep;
    internal Routine? Awaited;

    /// <summary>False once the routine has run out of steps, failed, or been stopped.</summary>
    public bool IsRunning { get; private set; } = true;

    /// <summary>Stops the routine where it is; it is never resumed.</summary>
    public void Stop() => IsRunning = false;

    internal void Finish() => IsRunning = false;
}
