using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Rookshot.Engine.Core;

namespace Rookshot.Engine.Physics;

/// <summary>
/// Finds trigger entries after each step. Jitter only reports overlaps, so a body that crosses a
/// trigger thinner than one step's travel is caught by sweeping it from its previous pose; a pair
/// counts as inside while its shapes overlap at the end of a step, and enters once per stay.
/// Only what moved is looked at: a pair neither of whose bodies moved keeps its state. Moved
/// colliders are tested against the triggers, and moved triggers find what stands still through
/// Jitter's broad-phase tree.
/// </summary>
internal sealed class TriggerTracker
{
    /// <summary>Slack around query boxes, for tree boxes of bodies that settled during their last step.</summary>
    private const float QueryMargin = 0.02f;

    /// <summary>Up to this many triggers a moved collider checks their boxes in a row; past it, the tree finds them.</summary>
    internal const int ListedTriggers = 32;

    /// <summary>From this many moving triggers in a round, moved colliders find theirs through a grid.</summary>
    internal const int GridFrom = 16;

    /// <summary>The grid's smallest cell (m), so a crowd of tiny triggers does not make a fine grid of empty cells.</summary>
    private const float MinCell = 0.5f;

    // Keeps cell numbers (and the keys made of them) inside an int.
    private const float MaxCellIndex = 1 << 30;

    // Room for a busy level from the start: a level with more triggers than any before it would
    // otherwise grow these in the middle of play.
    private const int Room = 64;

    private readonly Dictionary<long, Pair> _inside = new(Room);
    private readonly List<long> _stale = new(Room);
    private readonly List<Entry> _entries = new(Room);
    private readonly List<IDynamicTreeProxy> _hits = new(Room);
    private readonly List<int> _swept = new(Room);
    private readonly List<int> _near = new(Room);
    private long[] _cellKeys = new long[Room];
    private int[] _cellSlots = new int[Room];
    private float _cell = MinCell;
    private JBoundingBox[] _triggerBoxes = new JBoundingBox[Room];
    private int _stamp;

    internal struct Entry
    {
        public Collider Trigger;
        public Collider Other;
        public SceneObject? TriggerBodyObject;
        public SceneObject? OtherBodyObject;
    }

    private struct Pair
    {
        public int Stamp;
        public Collider A;
        public Collider B;
    }

    private static readonly Comparison<Entry> s_order = static (x, y) =>
    {
        int c = x.Trigger.PairId.CompareTo(y.Trigger.PairId);
        return c != 0 ? c : x.Other.PairId.CompareTo(y.Other.PairId);
    };

    public bool HasPairs => _inside.Count > 0;

    public List<Entry> Entries => _entries;

    /// <param name="moved">Bodies moved this round (by the step or by game code), each once.</param>
    public void Detect(List<Collider> triggers, List<PhysicsBody> moved, DynamicTree tree, int round)
    {
        if (moved.Count == 0) return;
        _stamp++;
        if (_triggerBoxes.Length < triggers.Count) _triggerBoxes = new JBoundingBox[Math.Max(triggers.Count, _triggerBoxes.Length * 2)];
        bool listed = triggers.Count <= ListedTriggers;
        for (int i = 0; i < triggers.Count; i++)
        {
            var t = triggers[i];
            if (t.Body is not { } tb || t.Attached is not { } ts) continue;
            if (listed || tb.MovedRound == round)
            {
                _triggerBoxes[i] = SweptBox(tb, ts);
                _swept.Add(i);
            }
        }

        bool gridded = BuildGrid();

        // Moved colliders meet the triggers: every one from a short list, else the moved ones from
        // the list and the resting ones (whose tree boxes are exact) through the broad phase.
        for (int m = 0; m < moved.Count; m++)
        {
            var b = moved[m];
            if (b.Removed) continue;
            var colliders = b.Colliders;
            for (int k = 0; k < colliders.Count; k++)
            {
                var c = colliders[k];
                if (c.Attached is not { } cs) continue;
                var box = SweptBox(b, cs);
                if (gridded && NearInGrid(box))
                {
                    for (int h = 0; h < _near.Count; h++) Consider(c, b, cs, triggers[_swept[_near[h]]], round);
                }
                else
                {
                    for (int n = 0; n < _swept.Count; n++)
                    {
                        int i = _swept[n];
                        if (Overlaps(box, _triggerBoxes[i])) Consider(c, b, cs, triggers[i], round);
                    }
                }
                if (listed) continue;
                Query(tree, box);
                for (int h = 0; h < _hits.Count; h++)
                {
                    if (_hits[h] is not RigidBodyShape { RigidBody.Tag: PhysicsBody tb } ts || tb.MovedRound == round || tb.TriggerCount == 0) continue;
                    if (tb.FindCollider(ts) is { IsTrigger: true } t) Consider(c, b, cs, t, round);
                }
            }
        }
        _swept.Clear();

        for (int m = 0; m < moved.Count; m++)
        {
            var b = moved[m];
            if (b.Removed || b.TriggerCount == 0) continue;
            var colliders = b.Colliders;
            for (int k = 0; k < colliders.Count; k++)
            {
                var t = colliders[k];
                if (!t.IsTrigger || t.Attached is not { } ts) continue;
                Query(tree, SweptBox(b, ts));
                for (int h = 0; h < _hits.Count; h++)
                {
                    // Moved bodies and other triggers were met above.
                    if (_hits[h] is not RigidBodyShape { RigidBody.Tag: PhysicsBody ob } shape) continue;
                    if (ob == b || ob.MovedRound == round || ob.Removed || (b.IsStatic && ob.IsStatic)) continue;
                    if (ob.FindCollider(shape) is not { IsTrigger: false } c) continue;
                    Test(t, b, ts, c, ob, shape);
                }
            }
        }
        _hits.Clear();

        foreach (var (key, pair) in _inside)
        {
            if (pair.Stamp == _stamp) continue;
            if (pair.A.Body is { } ba && ba.MovedRound == round || pair.B.Body is { } bb && bb.MovedRound == round) _stale.Add(key);
        }
        for (int i = 0; i < _stale.Count; i++) _inside.Remove(_stale[i]);
        _stale.Clear();
        if (_entries.Count > 1) CollectionsMarshal.AsSpan(_entries).Sort(s_order);
    }

    private void Consider(Collider c, PhysicsBody b, RigidBodyShape cs, Collider t, int round)
    {
        var tb = t.Body;
        if (tb is null || tb == b || t.Attached is not { } ts || (tb.IsStatic && b.IsStatic)) return;
        // Two moved triggers meet once, from the one that joined first.
        if (c.IsTrigger && tb.MovedRound == round && c.PairId > t.PairId) return;
        if (c.IsTrigger && c.PairId < t.PairId) Test(c, b, cs, t, tb, ts);
        else Test(t, tb, ts, c, b, cs);
    }

    private void Query(DynamicTree tree, JBoundingBox box)
    {
        box.Min -= new JVector(QueryMargin);
        box.Max += new JVector(QueryMargin);
        _hits.Clear();
        tree.Query(_hits, box);
    }

    /// <summary>A collider leaving the world ends its stays; back in, it enters anew.</summary>
    public void Forget(Collider c)
    {
        foreach (var (key, pair) in _inside)
        {
            if (pair.A == c || pair.B == c) _stale.Add(key);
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
        if (overlapNow) _inside[key] = new Pair { Stamp = _stamp, A = t, B = c };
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

    /// <summary>
    /// Files the swept triggers by the ground cell (X, Z) of their boxes' low corners, cells as wide as
    /// the widest box, so a moved collider looks only at its own and the neighbouring cells: with every
    /// moved collider meeting every moving trigger, a world twice as busy cost four times as much.
    /// False when they are few, or a box is not finite, and the list is walked as it is.
    /// </summary>
    private bool BuildGrid()
    {
        int count = _swept.Count;
        if (count < GridFrom) return false;
        float widest = MinCell;
        for (int n = 0; n < count; n++)
        {
            ref readonly var box = ref _triggerBoxes[_swept[n]];
            if (!Finite(box)) return false;
            widest = MathF.Max(widest, MathF.Max(box.Max.X - box.Min.X, box.Max.Z - box.Min.Z));
        }
        _cell = widest;
        if (_cellKeys.Length < count)
        {
            _cellKeys = new long[Math.Max(count, _cellKeys.Length * 2)];
            _cellSlots = new int[_cellKeys.Length];
        }
        for (int n = 0; n < count; n++)
        {
            ref readonly var box = ref _triggerBoxes[_swept[n]];
            if (!CellOf(box.Min.X, out int cx) || !CellOf(box.Min.Z, out int cz)) return false;
            _cellKeys[n] = CellKey(cx, cz);
            _cellSlots[n] = n;
        }
        Array.Sort(_cellKeys, _cellSlots, 0, count);
        return true;
    }

    /// <summary>
    /// The swept triggers (their places in the swept list, in its order) whose boxes overlap
    /// <paramref name="box"/>, into the near list; false for a box that spans more cells than there
    /// are triggers (or is not finite), which walks the list instead.
    /// </summary>
    private bool NearInGrid(in JBoundingBox box)
    {
        _near.Clear();
        if (!Finite(box) || !CellOf(box.Min.X, out int x0) || !CellOf(box.Max.X, out int x1)
            || !CellOf(box.Min.Z, out int z0) || !CellOf(box.Max.Z, out int z1)) return false;
        // A trigger filed in cell k reaches at most into k + 1; one more each way takes up rounding.
        x0 -= 2;
        z0 -= 2;
        x1++;
        z1++;
        int count = _swept.Count;
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > count) return false;
        for (int cx = x0; cx <= x1; cx++)
        {
            long last = CellKey(cx, z1);
            for (int j = LowerBound(CellKey(cx, z0), count); j < count && _cellKeys[j] <= last; j++)
            {
                int n = _cellSlots[j];
                if (Overlaps(box, _triggerBoxes[_swept[n]])) _near.Add(n);
            }
        }
        // The list's order, so entries and callbacks come as they did pair by pair.
        _near.Sort();
        return true;
    }

    private int LowerBound(long key, int count)
    {
        int lo = 0, hi = count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (_cellKeys[mid] < key) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    private bool CellOf(float v, out int cell)
    {
        float k = MathF.Floor(v / _cell);
        cell = (int)k;
        return k > -MaxCellIndex && k < MaxCellIndex;
    }

    // Ordered by X cell, then Z cell: the Z half is flipped at its sign bit so negative cells sort first.
    private static long CellKey(int cx, int cz) => ((long)cx << 32) | (uint)(cz ^ int.MinValue);

    private static bool Finite(in JBoundingBox b) =>
        float.IsFinite(b.Min.X) && float.IsFinite(b.Min.Z) && float.IsFinite(b.Max.X) && float.IsFinite(b.Max.Z);

    private static JBoundingBox SweptBox(PhysicsBody body, RigidBodyShape shape)
    {
        var box = shape.WorldBoundingBox;
        JVector back = body.PrevPosition - body.Jitter.Position;
        JVector pmin = box.Min + back, pmax = box.Max + back;
        return new JBoundingBox(JVector.Min(box.Min, pmin), JVector.Max(box.Max, pmax));
    }

    private static bool Overlaps(in JBoundingBox a, in JBoundingBox b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X &&
        a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y &&
        a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;
}
