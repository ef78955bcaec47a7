using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Rookshot.Engine.Core;

namespace Rookshot.Engine.Physics;

/// <summary>
/// Finds trigger entries after each step. Jitter only reports overlaps, so a body that crosses a
/// trigger thinner than one step's travel is caught by sweeping it from its previous pose; a pair
/// counts as inside while its shapes overlap at the end of a step, and enters once per stay.
/// </summary>
internal sealed class TriggerTracker
{
    private readonly Dictionary<long, int> _inside = new();
    private readonly List<long> _stale = new();
    private readonly List<Entry> _entries = new();
    private int _stamp;

    internal struct Entry
    {
        public Collider Trigger;
        public Collider Other;
        public SceneObject? TriggerBodyObject;
        public SceneObject? OtherBodyObject;
    }

    public bool HasPairs => _inside.Count > 0;

    public List<Entry> Entries => _entries;

    public void Detect(List<Collider> triggers, List<PhysicsBody> bodies)
    {
        _stamp++;
        for (int i = 0; i < triggers.Count; i++)
        {
            var t = triggers[i];
            var tb = t.Body;
            var ts = t.Attached;
            if (tb is null || ts is null) continue;
            SweptBox(tb, ts, out var tMin, out var tMax);
            for (int j = 0; j < bodies.Count; j++)
            {
                var b = bodies[j];
                if (b == tb || (tb.IsStatic && b.IsStatic)) continue;
                var colliders = b.Colliders;
                for (int k = 0; k < colliders.Count; k++)
                {
                    var c = colliders[k];
                    var cs = c.Attached;
                    // Two triggers meet once: from the one that joined first.
                    if (cs is null || (c.IsTrigger && c.PairId < t.PairId)) continue;
                    SweptBox(b, cs, out var cMin, out var cMax);
                    if (!Overlaps(tMin, tMax, cMin, cMax)) continue;
                    Test(t, tb, ts, c, b, cs);
                }
            }
        }
        foreach (var pair in _inside)
        {
            if (pair.Value != _stamp) _stale.Add(pair.Key);
        }
        for (int i = 0; i < _stale.Count; i++) _inside.Remove(_stale[i]);
        _stale.Clear();
    }

    public void Clear() => _inside.Clear();

    private void Test(Collider t, PhysicsBody tb, RigidBodyShape ts, Collider c, PhysicsBody cb, RigidBodyShape cs)
    {
        var jt = tb.Jitter;
        var jc = cb.Jitter;
        JVector posT = jt.Position, posC = jc.Position;
        JQuaternion rotT = jt.Orientation, rotC = jc.Orientation;
        bool overlapNow = NarrowPhase.Overlap(ts, cs, rotT, rotC, posT, posC);
        bool touched = overlapNow;
        if (!touched)
        {
            JVector sweepT = posT - tb.PrevPosition;
            JVector sweepC = posC - cb.PrevPosition;
            if (sweepT.LengthSquared() > 0f || sweepC.LengthSquared() > 0f)
            {
                JVector fromT = tb.PrevPosition, fromC = cb.PrevPosition;
                touched = NarrowPhase.Sweep(ts, cs, rotT, rotC, fromT, fromC, sweepT, sweepC,
                    out _, out _, out _, out float lambda) && lambda <= 1f;
            }
        }
        if (!touched) return;
        long key = Key(t.PairId, c.PairId);
        bool wasInside = _inside.ContainsKey(key);
        if (overlapNow) _inside[key] = _stamp;
        if (wasInside) return;
        _entries.Add(new Entry
        {
            Trigger = t,
            Other = c,
            TriggerBodyObject = tb.Rigidbody?.Object,
            OtherBodyObject = cb.Rigidbody?.Object,
        });
    }

    private static long Key(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private static void SweptBox(PhysicsBody body, RigidBodyShape shape, out JVector min, out JVector max)
    {
        var box = shape.WorldBoundingBox;
        JVector back = body.PrevPosition - body.Jitter.Position;
        JVector pmin = box.Min + back, pmax = box.Max + back;
        min = JVector.Min(box.Min, pmin);
        max = JVector.Max(box.Max, pmax);
    }

    private static bool Overlaps(in JVector aMin, in JVector aMax, in JVector bMin, in JVector bMax) =>
        aMin.X <= bMax.X && aMax.X >= bMin.X &&
        aMin.Y <= bMax.Y && aMax.Y >= bMin.Y &&
        aMin.Z <= bMax.Z && aMax.Z >= bMin.Z;
}
