using Rookshot.Engine.Core;

namespace Rookshot.Engine.Tweening;

/// <summary>
/// Advances the runtime's tweens and sequences once per frame, in creation order, and keeps their
/// pools: a tween or sequence that ends goes back to the pool, so steady play allocates nothing.
/// </summary>
public sealed class TweenRunner
{
    // Play starts tweens by the dozen (slides, bobs, the bar, popups): the first ones are made with the world.
    private const int ReadyTweens = 32;
    private const int ReadySequences = 8;

    private readonly Runtime _runtime;
    private readonly List<TweenNode> _nodes = new(2 * ReadyTweens);
    private readonly Stack<TweenCore> _tweenPool = new(ReadyTweens);
    private readonly Stack<SequenceCore> _sequencePool = new(ReadySequences);
    private readonly List<TweenNode> _ended = new(ReadyTweens);
    private bool _advancing;

    internal TweenRunner(Runtime runtime)
    {
        _runtime = runtime;
        for (int i = 0; i < ReadyTweens; i++) _tweenPool.Push(new TweenCore());
        for (int i = 0; i < ReadySequences; i++) _sequencePool.Push(new SequenceCore());
    }

    /// <summary>Tweens and sequences playing by themselves (tweens inside sequences not counted).</summary>
    public int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _nodes.Count; i++)
            {
                if (_nodes[i] is { IsRunning: true, Parent: null }) n++;
            }
            return n;
        }
    }

    /// <summary>Pooled tweens and sequences ready for reuse.</summary>
    internal int PooledCount => _tweenPool.Count + _sequencePool.Count;

    /// <summary>
    /// Stops, without callbacks, every tween and sequence that animates or is bound to this component
    /// (a sequence counts when one of its tweens does). Returns how many were stopped.
    /// </summary>
    public int KillTweensOf(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        int killed = 0;
        for (int i = 0; i < _nodes.Count; i++)
        {
            var node = _nodes[i];
            if (!node.IsRunning || node.Parent is not null || !Involves(node, component)) continue;
            node.Kill();
            killed++;
        }
        return killed;
    }

    private static bool Involves(TweenNode node, Component c)
    {
        if (node.Target == c || node.BoundComponent == c) return true;
        if (node is not SequenceCore s) return false;
        for (int i = 0; i < s.Children.Count; i++)
        {
            if (s.Children[i].Target == c || s.Children[i].BoundComponent == c) return true;
        }
        return false;
    }

    internal TweenCore RentTween(bool playsAlone)
    {
        var core = _tweenPool.Count > 0 ? _tweenPool.Pop() : new TweenCore();
        core.Runner = this;
        core.State = TweenState.Running;
        if (playsAlone) _nodes.Add(core);
        return core;
    }

    internal SequenceCore RentSequence()
    {
        var core = _sequencePool.Count > 0 ? _sequencePool.Pop() : new SequenceCore();
        core.Runner = this;
        core.State = TweenState.Running;
        _nodes.Add(core);
        return core;
    }

    /// <summary>
    /// The tween phase: every tween and sequence that existed when the phase began advances once, in
    /// creation order (so the last one to write a property wins); ones made by their callbacks wait
    /// for the next frame. Nodes that ended are returned to the pool in the same pass.
    /// </summary>
    internal void Advance(float delta, float unscaledDelta)
    {
        if (_advancing) return;
        _advancing = true;
        try
        {
            int n = _nodes.Count;
            int kept = 0;
            for (int i = 0; i < n; i++)
            {
                var node = _nodes[i];
                if (node.IsRunning && node.Parent is null)
                {
                    if (!node.BindingsAlive) node.Kill();
                    else node.Advance(node.RealTime ? unscaledDelta : delta);
                }
                kept = Keep(node, kept);
            }
            for (int i = n; i < _nodes.Count; i++) kept = Keep(_nodes[i], kept);
            _nodes.RemoveRange(kept, _nodes.Count - kept);
            // Only now, with no stale entry left in the list, may ended nodes be handed out again.
            for (int i = 0; i < _ended.Count; i++) Release(_ended[i]);
            _ended.Clear();
        }
        finally
        {
            _advancing = false;
        }
    }

    private int Keep(TweenNode node, int kept)
    {
        // A tween appended to a sequence is the sequence's from then on.
        if (node.Parent is not null) return kept;
        if (!node.IsRunning)
        {
            _ended.Add(node);
            return kept;
        }
        _nodes[kept] = node;
        return kept + 1;
    }

    private void Release(TweenNode node)
    {
        if (node is SequenceCore s)
        {
            for (int i = 0; i < s.Children.Count; i++) ReleaseTween(s.Children[i]);
            s.Reset();
            _sequencePool.Push(s);
        }
        else
        {
            ReleaseTween((TweenCore)node);
        }
    }

    private void ReleaseTween(TweenCore core)
    {
        core.Kill();
        core.Reset();
        _tweenPool.Push(core);
    }

    internal void ReportError(TweenNode node, Exception e)
    {
        const string Hook = "tween callback";
        if (node.Blame is { } c)
        {
            _runtime.ReportHookError(c, Hook, e);
            return;
        }
        _runtime.ReportFault(Hook, e);
    }
}
