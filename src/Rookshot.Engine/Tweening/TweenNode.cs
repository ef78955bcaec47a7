using Rookshot.Engine.Core;

namespace Rookshot.Engine.Tweening;

internal enum TweenState
{
    Pooled,
    Running,
    Completed,
    Killed,
}

/// <summary>
/// What tweens and sequences share: state, bindings, clock choice and callbacks. Nodes are pooled by
/// their runner; <see cref="Generation"/> moves on whenever a node stops, so handles kept by game code
/// after that no longer reach it, even once the node is reused.
/// </summary>
internal abstract class TweenNode
{
    internal TweenRunner Runner = null!;
    internal int Generation;
    internal TweenState State;
    internal SequenceCore? Parent;
    internal bool Started;
    internal bool RealTime;

    /// <summary>The component being animated, if any: destroying it stops the tween.</summary>
    internal Component? Target;
    internal Component? BoundComponent;
    internal SceneObject? BoundObject;

    internal Action? Updated;
    internal Action? LoopDone;
    internal Action? Done;

    internal bool IsRunning => State == TweenState.Running;

    internal bool BindingsAlive =>
        (Target is null || Target.IsAlive)
        && (BoundComponent is null || BoundComponent.IsAlive)
        && (BoundObject is null || BoundObject.IsAlive);

    /// <summary>Total length in seconds (infinite for endless loops).</summary>
    internal abstract float TotalDuration { get; }

    /// <summary>
    /// Advances by dt seconds. Returns the seconds left over when it completed in this call,
    /// otherwise a negative number. A failing getter, setter or callback is logged and ends the node.
    /// </summary>
    internal float Advance(float dt)
    {
        try
        {
            return Step(dt);
        }
        catch (Exception e)
        {
            Runner.ReportError(this, e);
            Kill();
            return State == TweenState.Completed ? 0f : -1f;
        }
    }

    protected abstract float Step(float dt);

    /// <summary>Stops where it is, without callbacks.</summary>
    internal void Kill()
    {
        if (State != TweenState.Running) return;
        State = TweenState.Killed;
        Generation++;
        OnKilled();
    }

    protected virtual void OnKilled() { }

    /// <summary>Marks completion, then runs the completion callback.</summary>
    protected void Complete()
    {
        State = TweenState.Completed;
        Generation++;
        Done?.Invoke();
    }

    /// <summary>Runs a callback; false when the node must not go on (killed, or its object destroyed by it).</summary>
    protected bool Notify(Action? callback)
    {
        if (callback is null) return State == TweenState.Running;
        callback();
        if (State != TweenState.Running) return false;
        if (BindingsAlive) return true;
        Kill();
        return false;
    }

    /// <summary>The component an error in this node is reported against.</summary>
    internal Component? Blame => BoundComponent ?? Target ?? (BoundObject is { IsAlive: true } o ? o.Transform : null) ?? Parent?.Blame;

    /// <summary>Back to a clean slate before going into the pool (no references kept alive).</summary>
    internal virtual void Reset()
    {
        State = TweenState.Pooled;
        Parent = null;
        Started = false;
        RealTime = false;
        Target = null;
        BoundComponent = null;
        BoundObject = null;
        Updated = null;
        LoopDone = null;
        Done = null;
    }
}
