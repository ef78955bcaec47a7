namespace Rookshot.Engine.Tweening;

/// <summary>One pooled sequence: its tweens play one after another on the sequence's clock.</summary>
internal sealed class SequenceCore : TweenNode
{
    internal readonly List<TweenCore> Children = new(4);
    internal int Cursor;

    internal override float TotalDuration
    {
        get
        {
            float sum = 0f;
            for (int i = 0; i < Children.Count; i++) sum += Children[i].TotalDuration;
            return sum;
        }
    }

    protected override float Step(float dt)
    {
        if (!(dt > 0f)) return -1f;
        Started = true;
        float remaining = dt;
        while (Cursor < Children.Count)
        {
            var child = Children[Cursor];
            if (child.IsRunning && !child.BindingsAlive) child.Kill();
            // A tween of the sequence that was stopped (killed, its object destroyed, its callback
            // failed) stops the whole sequence, silently, where it is.
            if (!child.IsRunning)
            {
                Kill();
                return -1f;
            }
            float left = child.Advance(remaining);
            if (!IsRunning) return -1f;
            if (child.State == TweenState.Killed)
            {
                Kill();
                return -1f;
            }
            if (child.IsRunning)
            {
                Notify(Updated);
                return -1f;
            }
            // The next tween starts in the same frame with whatever time the last one left.
            remaining = Math.Max(0f, left);
            Cursor++;
        }
        if (!Notify(Updated)) return -1f;
        Complete();
        return remaining;
    }

    protected override void OnKilled()
    {
        for (int i = 0; i < Children.Count; i++) Children[i].Kill();
    }

    internal override void Reset()
    {
        base.Reset();
        Children.Clear();
        Cursor = 0;
    }
}
