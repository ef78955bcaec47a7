/*
 * Steps iterator-based routines for one runtime. Start runs a body up to its first yield within
 * the caller's own call; Advance turns the yielded value into a wait kind and thresholds stored on
 * the routine, and the two resume passes test those against the clock. Stopping only clears a
 * flag, so ended routines stay listed until a resume pass sweeps them out.
 */
using System.Collections;
using Rookshot.Engine.Core;

namespace Rookshot.Engine.Routines;

/// <summary>Runs deferred routines for one runtime: started at once, resumed by the frame loop.</summary>
public sealed class RoutineScheduler
{
    private readonly Runtime _runtime;
    private readonly List<Routine> _routines = new();
    private Routine[] _snapshot = new Routine[16];

    internal RoutineScheduler(Runtime runtime) => _runtime = runtime;

    /// <summary>Routines not yet finished or stopped.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var r in _routines) if (r.IsRunning) n++;
            return n;
        }
    }

    internal Routine Start(Behaviour owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        if (!owner.IsAlive)
        {
            routine.Finish();
            return routine;
        }
        // Listed before its first step, so a StopAll made from inside the body reaches it too.
        _routines.Add(routine);
        Advance(routine);
        return routine;
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var r in _routines)
        {
            if (r.Owner == owner) r.Stop();
        }
    }

    /// <summary>After each physics step: routines waiting for a step that began after they yielded.</summary>
    internal void ResumeAfterFixedStep() => Resume(physicsPhase: true);

    /// <summary>The per-frame phase: frame waits and game-time waits that are due.</summary>
    internal void ResumeFrameWaits() => Resume(physicsPhase: false);

    private bool IsDue(Routine r, bool physicsPhase)
    {
        var clock = _runtime.Clock;
        // A routine that yields at step count 5 stores 5 and is due once the count reaches 6.
        if (physicsPhase) return r.Kind == RoutineWaitKind.PhysicsStep && r.AfterFixedStep < clock.FixedStepCount;
        return r.Kind switch
        {
            RoutineWaitKind.Frame => r.ResumeFrame <= clock.FrameCount,
            RoutineWaitKind.Seconds => r.ResumeFrame <= clock.FrameCount && r.ResumeTime <= clock.GameTime,
            RoutineWaitKind.Routine => r.Awaited is { IsRunning: false } && r.ResumeFrame <= clock.FrameCount,
            _ => false,
        };
    }

    private void Resume(bool physicsPhase)
    {
        int n = _routines.Count;
        if (n == 0) return;
        if (_snapshot.Length < n) _snapshot = new Routine[Math.Max(n, _snapshot.Length * 2)];
        // Bodies may start routines and so grow the list, hence the loop walks a copy; newcomers
        // wait for a later pass.
        _routines.CopyTo(_snapshot);
        bool finishedAny = false;
        for (int i = 0; i < n; i++)
        {
            var r = _snapshot[i];
            // Clearing the slot keeps the reused array from holding ended routines in memory.
            _snapshot[i] = null!;
            if (!r.IsRunning) { finishedAny = true; continue; }
            if (!r.Owner.IsAlive) { r.Finish(); finishedAny = true; continue; }
            if (!IsDue(r, physicsPhase)) continue;
            Advance(r);
            if (!r.IsRunning) finishedAny = true;
        }
        if (finishedAny) _routines.RemoveAll(static r => !r.IsRunning);
    }

    private void Advance(Routine r)
    {
        bool more;
        try
        {
            more = r.Body.MoveNext();
        }
        catch (Exception e)
        {
            _runtime.ReportHookError(r.Owner, "routine", e);
            more = false;
        }
        // The body may have stopped its own routine during the step; its yielded value is then
        // ignored.
        if (!more || !r.IsRunning)
        {
            r.Finish();
            return;
        }
        var clock = _runtime.Clock;
        // Yielding in frame 10 gives 11, so even a zero-second wait skips to a later frame.
        r.ResumeFrame = clock.FrameCount + 1;
        switch (r.Body.Current)
        {
            case null:
            case Wait.FrameWait:
                r.Kind = RoutineWaitKind.Frame;
                break;
            case SecondsWait s:
                r.Kind = RoutineWaitKind.Seconds;
                r.ResumeTime = clock.GameTime + s.Seconds;
                // Handed back only after Seconds is read, since the next rent overwrites it.
                SecondsWait.Return(s);
                break;
            case Wait.PhysicsStepWait:
                r.Kind = RoutineWaitKind.PhysicsStep;
                r.AfterFixedStep = clock.FixedStepCount;
                break;
            case Routine other:
                r.Kind = RoutineWaitKind.Routine;
                r.Awaited = other;
                break;
            case IEnumerator nested:
                r.Kind = RoutineWaitKind.Routine;
                // The nested body takes its first step here; if it ends at once, the outer routine
                // still waits for the next frame.
                r.Awaited = Start(r.Owner, nested);
                break;
            default:
                r.Kind = RoutineWaitKind.Frame;
                break;
        }
    }
}
