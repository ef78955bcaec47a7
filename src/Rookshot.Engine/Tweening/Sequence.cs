using Rookshot.Engine.Core;

namespace Rookshot.Engine.Tweening;

/// <summary>
/// A handle to a sequence: tweens appended to it play one after another on the sequence's clock
/// (game time, or real time if the sequence is set to it; the tweens' own clock setting is not
/// used), each reading its start value when its turn comes. A sequence plays by itself from the next
/// tween phase and completes after its last tween; an empty one completes at once. Killing it stops
/// it and its tweens where they are, without callbacks; so does the stopping of any of its tweens
/// (killed, its object destroyed, its callback failed).
/// </summary>
public readonly struct Sequence
{
    private readonly SequenceCore? _core;
    private readonly int _generation;

    internal Sequence(SequenceCore core)
    {
        _core = core;
        _generation = core.Generation;
    }

    /// <summary>True until the sequence completes or is stopped.</summary>
    public bool IsActive => _core is not null && _core.Generation == _generation;

    /// <summary>Seconds from start to end (infinite if it holds an endless tween).</summary>
    public float Duration => Core.TotalDuration;

    private SequenceCore Core => IsActive ? _core! : throw new InvalidOperationException("this sequence has already finished or been killed");

    /// <summary>Adds a tween that has not started yet; it plays after everything appended before it.</summary>
    public Sequence Append(Tween tween)
    {
        var core = Core;
        var child = tween.Core;
        if (child.Parent is not null) throw new InvalidOperationException("this tween already belongs to a sequence");
        if (child.Started) throw new InvalidOperationException("a tween that has started playing cannot join a sequence");
        if (child.Runner != core.Runner) throw new InvalidOperationException("this tween belongs to another runtime");
        child.Parent = core;
        core.Children.Add(child);
        return this;
    }

    /// <summary>Adds a pause of this many seconds after everything appended so far.</summary>
    public Sequence AppendDelay(float seconds)
    {
        if (!(seconds >= 0f) || float.IsInfinity(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a delay is a finite number of seconds, 0 or more");
        var core = Core;
        var pause = core.Runner.RentTween(playsAlone: false);
        pause.Mode = TweenMode.Wait;
        pause.Duration = seconds;
        pause.Parent = core;
        core.Children.Add(pause);
        return this;
    }

    /// <summary>Runs on real time (unscaled frame time), unaffected by the time scale.</summary>
    public Sequence OnRealTime(bool realTime = true)
    {
        Core.RealTime = realTime;
        return this;
    }

    /// <summary>Stops the sequence, without callbacks, when this component is destroyed.</summary>
    public Sequence BindTo(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        Core.BoundComponent = component;
        return this;
    }

    /// <summary>Stops the sequence, without callbacks, when this object is destroyed.</summary>
    public Sequence BindTo(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        Core.BoundObject = obj;
        return this;
    }

    /// <summary>Called after every frame in which the sequence advanced (replaces an earlier callback).</summary>
    public Sequence OnUpdated(Action? callback)
    {
        Core.Updated = callback;
        return this;
    }

    /// <summary>Called once after the last tween completes; never for a killed sequence.</summary>
    public Sequence OnDone(Action? callback)
    {
        Core.Done = callback;
        return this;
    }

    /// <summary>Stops the sequence and its tweens where they are, without callbacks. Harmless once finished.</summary>
    public void Kill()
    {
        if (IsActive) _core!.Kill();
    }
}
