using System.Numerics;

namespace Rookshot.Engine.Shattering;

/// <summary>
/// Fills the loops a plane leaves on a cut mesh: loops are flattened into the plane, outer loops
/// (counter-clockwise about the cap's normal) take the holes they contain through bridge edges,
/// and each resulting polygon, concave or not, is ear-clipped; a convex loop without holes is
/// filled by a fan around its mean point instead, which costs little and makes no slivers. The
/// cap's edges are the loop's own, so they match the cut edges of the side faces exactly.
/// </summary>
internal sealed class CapTriangulator
{
    // Ring nodes of the polygon being clipped: flattened coordinates, point id, links.
    private float[] _x = new float[64];
    private float[] _y = new float[64];
    private int[] _id = new int[64];
    private int[] _prev = new int[64];
    private int[] _next = new int[64];
    private int _nodeCount;
    private float _tolerance;

    // Sine of the smallest corner angle a proper ear may have.
    private const float FlatSine = 1e-5f;

    // Corners flatter than this (sine of the turn) are watched like reflex ones.
    private const float BlockerSine = 1e-3f;

    private readonly List<LoopInfo> _loops = new();
    private readonly List<int> _holes = new();
    private readonly List<int> _blockers = new();
    private readonly Dictionary<int, int> _idCount = new();
    private bool[] _removed = new bool[64];

    private struct LoopInfo
    {
        public int Start;
        public int Count;
        public float Area;
        public int FirstNode;
        public int Outer;
    }

    /// <summary>
    /// Triangulates the loops (point ids, <paramref name="loopStarts"/> holding each loop's first index
    /// and, last, the total count) about <paramref name="normal"/>; appends point-id triples wound so
    /// that the face normal (cross(b - a, c - a)) points along <paramref name="normal"/>.
    /// </summary>
    public void Triangulate(List<int> loopPoints, List<int> loopStarts, List<Vector3> points, Vector3 normal, List<int> triangles)
    {
        var u = Perpendicular(normal);
        var v = Vector3.Cross(normal, u);
        _nodeCount = 0;
        _loops.Clear();
        float scale = 0f;
        for (int l = 0; l + 1 < loopStarts.Count; l++)
        {
            int start = loopStarts[l], count = loopStarts[l + 1] - start;
            if (count < 3) continue;
            int first = _nodeCount;
            EnsureNodes(_nodeCount + count);
            double area = 0;
            for (int i = 0; i < count; i++)
            {
                var p = points[loopPoints[start + i]];
                int n = _nodeCount++;
                _x[n] = Vector3.Dot(p, u);
                _y[n] = Vector3.Dot(p, v);
                _id[n] = loopPoints[start + i];
                _prev[n] = i == 0 ? first + count - 1 : n - 1;
                _next[n] = i == count - 1 ? first : n + 1;
                scale = MathF.Max(scale, MathF.Max(MathF.Abs(_x[n]), MathF.Abs(_y[n])));
            }
            for (int i = 0; i < count; i++)
            {
                int a = first + i, b = _next[a];
                area += (double)_x[a] * _y[b] - (double)_x[b] * _y[a];
            }
            _loops.Add(new LoopInfo { Start = start, Count = count, Area = (float)(area * 0.5), FirstNode = first, Outer = -1 });
        }
        float tiny = 1e-10f * MathF.Max(scale * scale, 1e-6f);
        _tolerance = 1e-6f * MathF.Max(scale, 1e-3f);

        // Each hole belongs to the smallest outer loop around it.
        _holes.Clear();
        for (int h = 0; h < _loops.Count; h++)
        {
            var hole = _loops[h];
            if (hole.Area >= -tiny) continue;
            int best = -1;
            for (int o = 0; o < _loops.Count; o++)
            {
                var outer = _loops[o];
                if (outer.Area <= tiny) continue;
                if (best >= 0 && outer.Area >= _loops[best].Area) continue;
                if (Surrounds(outer, hole)) best = o;
            }
            if (best < 0) continue;
            hole.Outer = best;
            _loops[h] = hole;
            _holes.Add(h);
        }
        // Rightmost holes first, so that a later bridge never crosses an earlier one.
        _holes.Sort((a, b) => RightmostX(_loops[b]).CompareTo(RightmostX(_loops[a])));

        for (int o = 0; o < _loops.Count; o++)
        {
            var outer = _loops[o];
            if (outer.Area <= tiny) continue;
            int ring = outer.FirstNode;
            int size = outer.Count;
            float area = outer.Area;
            bool holed = false;
            foreach (int h in _holes) holed |= _loops[h].Outer == o;
            if (!holed && IsConvex(outer))
            {
                Fan(outer, points, triangles);
                continue;
            }
            foreach (int h in _holes)
            {
                if (_loops[h].Outer != o) continue;
                int before = _nodeCount;
                if (!Bridge(ring, outer, _loops[h])) continue;
                size += _loops[h].Count + (_nodeCount - before);
                area += _loops[h].Area;
            }
            Clip(ring, size, area, triangles);
        }
    }

    /// <summary>No corner turns the wrong way (beyond rounding) and no point repeats: the common cap of a convex prop.</summary>
    private bool IsConvex(LoopInfo loop)
    {
        for (int i = 0; i < loop.Count; i++)
        {
            int q = loop.FirstNode + i, a = _prev[q], b = _next[q];
            // Reflex by more than rounding: the corner stands off the line through its neighbours.
            float cross = Cross(a, q, b);
            if (cross < 0f && -cross > _tolerance * MathF.Sqrt((_x[b] - _x[a]) * (_x[b] - _x[a]) + (_y[b] - _y[a]) * (_y[b] - _y[a]))) return false;
            for (int j = i + 1; j < loop.Count; j++)
            {
                if (_id[loop.FirstNode + j] == _id[q]) return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Fills a convex loop with a fan around its mean point: one triangle per edge, none of them
    /// flat even where the loop runs straight through several points (as cut faces do). The mean
    /// point is added to <paramref name="points"/>.
    /// </summary>
    private void Fan(LoopInfo loop, List<Vector3> points, List<int> triangles)
    {
        var sum = Vector3.Zero;
        for (int i = 0; i < loop.Count; i++) sum += points[_id[loop.FirstNode + i]];
        int centre = points.Count;
        points.Add(sum / loop.Count);
        for (int i = 0; i < loop.Count; i++)
        {
            int a = loop.FirstNode + i;
            triangles.Add(centre);
            triangles.Add(_id[a]);
            triangles.Add(_id[_next[a]]);
        }
    }

    private static Vector3 Perpendicular(Vector3 n)
    {
        var axis = MathF.Abs(n.X) < 0.6f ? Vector3.UnitX : (MathF.Abs(n.Y) < 0.6f ? Vector3.UnitY : Vector3.UnitZ);
        return Vector3.Normalize(axis - n * Vector3.Dot(axis, n));
    }

    private float RightmostX(LoopInfo loop)
    {
        float max = float.MinValue;
        for (int i = 0; i < loop.Count; i++) max = MathF.Max(max, _x[loop.FirstNode + i]);
        return max;
    }

    /// <summary>
    /// Whether the hole lies inside the outer loop, judged at its first corner or edge midpoint that is
    /// clear of the outer loop: a hole may touch the rim at a point, even midway along a rim edge.
    /// </summary>
    private bool Surrounds(LoopInfo outer, LoopInfo hole)
    {
        for (int i = 0; i < hole.Count * 2; i++)
        {
            int a = hole.FirstNode + i / 2;
            int b = _next[a];
            float px = (i & 1) == 0 ? _x[a] : (_x[a] + _x[b]) * 0.5f;
            float py = (i & 1) == 0 ? _y[a] : (_y[a] + _y[b]) * 0.5f;
            if (NearBoundary(outer, px, py)) continue;
            return Contains(outer, px, py);
        }
        return true;
    }

    private bool NearBoundary(LoopInfo loop, float px, float py)
    {
        float tol2 = _tolerance * _tolerance * 16f;
        for (int i = 0; i < loop.Count; i++)
        {
            int a = loop.FirstNode + i, b = _next[a];
            float ex = _x[b] - _x[a], ey = _y[b] - _y[a];
            float len2 = ex * ex + ey * ey;
            float t = len2 > 0f ? Math.Clamp(((px - _x[a]) * ex + (py - _y[a]) * ey) / len2, 0f, 1f) : 0f;
            float dx = _x[a] + ex * t - px, dy = _y[a] + ey * t - py;
            if (dx * dx + dy * dy <= tol2) return true;
        }
        return false;
    }

    private bool Contains(LoopInfo loop, float px, float py)
    {
        bool inside = false;
        for (int i = 0; i < loop.Count; i++)
        {
            int a = loop.FirstNode + i, b = _next[a];
            if ((_y[a] > py) != (_y[b] > py) && px < _x[a] + (py - _y[a]) * (_x[b] - _x[a]) / (_y[b] - _y[a])) inside = !inside;
        }
        return inside;
    }

    /// <summary>Joins a hole to the ring by two coincident edges from its rightmost point to a visible ring point.</summary>
    private bool Bridge(int ring, LoopInfo outer, LoopInfo hole)
    {
        // A hole that touches the rim (a plane through a cavity's corner) joins it at that point.
        for (int i = 0; i < hole.Count; i++)
        {
            int h = hole.FirstNode + i;
            int r = ring;
            do
            {
                if (_id[r] == _id[h])
                {
                    // r, the hole from h's successor round to h's predecessor, h (standing in for r), on.
                    int rNext = _next[r], hNext = _next[h];
                    _next[r] = hNext;
                    _prev[hNext] = r;
                    _next[h] = rNext;
                    _prev[rNext] = h;
                    return true;
                }
                r = _next[r];
            }
            while (r != ring);
        }

        // From the rightmost hole point, unless that one lies on the rim: a ray from there would leave the polygon at once.
        int m = -1;
        for (int pass = 0; pass < 2 && m < 0; pass++)
        {
            for (int i = 0; i < hole.Count; i++)
            {
                int n = hole.FirstNode + i;
                if (pass == 0 && NearBoundary(outer, _x[n], _y[n])) continue;
                if (m < 0 || _x[n] > _x[m]) m = n;
            }
        }
        float mx = _x[m], my = _y[m];

        // Nearest crossing of the ray from m towards +x with the ring.
        int candidate = -1;
        float bestX = float.MaxValue;
        int a = ring;
        do
        {
            int b = _next[a];
            if (_y[a] != _y[b] && (_y[a] - my) * (_y[b] - my) <= 0f)
            {
                float xi = _x[a] + (my - _y[a]) * (_x[b] - _x[a]) / (_y[b] - _y[a]);
                if (xi >= mx && xi < bestX)
                {
                    bestX = xi;
                    candidate = _x[a] > _x[b] ? a : b;
                    if (xi == _x[a] && _y[a] == my) candidate = a;
                    else if (xi == _x[b] && _y[b] == my) candidate = b;
                }
            }
            a = b;
        }
        while (a != ring);
        if (candidate < 0) return false;

        // A ring point inside the triangle (m, crossing, candidate) would block the view; take the
        // one closest in angle to the ray instead.
        float ix = bestX, iy = my;
        float cx = _x[candidate], cy = _y[candidate];
        int chosen = candidate;
        float bestTan = float.MaxValue;
        a = ring;
        do
        {
            if (a != candidate && _x[a] >= mx && !(_x[a] == cx && _y[a] == cy) && IsReflex(a)
                && InTriangle(mx, my, ix, iy, cx, cy, _x[a], _y[a]))
            {
                float dx = _x[a] - mx;
                float tan = dx > 0f ? MathF.Abs(_y[a] - my) / dx : float.MaxValue;
                if (tan < bestTan || (tan == bestTan && _x[a] < _x[chosen]))
                {
                    bestTan = tan;
                    chosen = a;
                }
            }
            a = _next[a];
        }
        while (a != ring);

        int p = chosen;
        int pNext = _next[p];
        int mPrev = _prev[m];
        EnsureNodes(_nodeCount + 2);
        int m2 = CopyNode(m);
        int p2 = CopyNode(p);
        _next[p] = m;
        _prev[m] = p;
        _next[mPrev] = m2;
        _prev[m2] = mPrev;
        _next[m2] = p2;
        _prev[p2] = m2;
        _next[p2] = pNext;
        _prev[pNext] = p2;
        return true;
    }

    private int CopyNode(int n)
    {
        int c = _nodeCount++;
        _x[c] = _x[n];
        _y[c] = _y[n];
        _id[c] = _id[n];
        return c;
    }

    private bool IsReflex(int n) => Cross(_prev[n], n, _next[n]) < 0f;

    private float Cross(int a, int b, int c) =>
        (_x[b] - _x[a]) * (_y[c] - _y[a]) - (_y[b] - _y[a]) * (_x[c] - _x[a]);

    private static bool InTriangle(float ax, float ay, float bx, float by, float cx, float cy, float px, float py)
    {
        float d1 = (bx - ax) * (py - ay) - (by - ay) * (px - ax);
        float d2 = (cx - bx) * (py - by) - (cy - by) * (px - bx);
        float d3 = (ax - cx) * (py - cy) - (ay - cy) * (px - cx);
        bool neg = d1 < 0f || d2 < 0f || d3 < 0f;
        bool pos = d1 > 0f || d2 > 0f || d3 > 0f;
        return !(neg && pos);
    }

    /// <summary>
    /// Ear clipping. A pass that finds no proper ear accepts flat ones, and a pass that finds none of
    /// those cuts a corner anyway, so that the cap always closes the piece even on dirty input. Where
    /// the loop touches itself, the last corners can enclose nothing (spikes out and back along the
    /// same edges); they need no triangles.
    /// </summary>
    private void Clip(int start, int count, float area, List<int> triangles)
    {
        FindBlockers(start);
        int node = start;
        int stop = node;
        int strictness = 0;
        double remaining = area;
        double small = Math.Abs(area) * 1e-5;
        while (count > 3)
        {
            if (remaining < small && IsSpikes(node)) return;
            int p = _prev[node], n = _next[node];
            if (IsEar(p, node, n, strictness))
            {
                triangles.Add(_id[p]);
                triangles.Add(_id[node]);
                triangles.Add(_id[n]);
                remaining -= Cross(p, node, n) * 0.5;
                _removed[node] = true;
                _next[p] = n;
                _prev[n] = p;
                count--;
                strictness = 0;
                node = n;
                stop = n;
                continue;
            }
            node = n;
            if (node == stop)
            {
                strictness++;
                if (strictness > 2) strictness = 2;
            }
        }
        int a = _prev[node], b = node, c = _next[node];
        if (_id[a] == _id[b] || _id[b] == _id[c] || _id[c] == _id[a]) return;
        triangles.Add(_id[a]);
        triangles.Add(_id[b]);
        triangles.Add(_id[c]);
    }

    /// <summary>
    /// The ring's corners that can spoil an ear: reflex ones, nearly straight ones, and copies of one
    /// point. A convex corner never lies in an ear unless one of these does too, and clipping ears
    /// only ever makes corners more convex, so the list is made once per ring.
    /// </summary>
    private void FindBlockers(int start)
    {
        _blockers.Clear();
        _idCount.Clear();
        int q = start;
        do
        {
            _removed[q] = false;
            _idCount[_id[q]] = _idCount.GetValueOrDefault(_id[q]) + 1;
            q = _next[q];
        }
        while (q != start);
        q = start;
        do
        {
            int a = _prev[q], b = _next[q];
            float cross = Cross(a, q, b);
            float l1 = MathF.Sqrt((_x[q] - _x[a]) * (_x[q] - _x[a]) + (_y[q] - _y[a]) * (_y[q] - _y[a]));
            float l2 = MathF.Sqrt((_x[b] - _x[q]) * (_x[b] - _x[q]) + (_y[b] - _y[q]) * (_y[b] - _y[q]));
            if (cross <= BlockerSine * l1 * l2 || _idCount[_id[q]] > 1) _blockers.Add(q);
            q = b;
        }
        while (q != start);
    }

    /// <summary>Whether every edge of the ring is matched by the same edge run the other way.</summary>
    private bool IsSpikes(int start)
    {
        int a = start;
        do
        {
            int b = _next[a];
            bool matched = false;
            int q = start;
            do
            {
                int r = _next[q];
                if (_id[q] == _id[b] && _id[r] == _id[a]) matched = true;
                q = r;
            }
            while (!matched && q != start);
            if (!matched) return false;
            a = b;
        }
        while (a != start);
        return true;
    }

    private bool IsEar(int p, int c, int n, int strictness)
    {
        if (strictness >= 2) return true;
        // Two copies of one point (a bridge's ends) never make a triangle of their own.
        if (_id[p] == _id[c] || _id[c] == _id[n] || _id[n] == _id[p]) return false;
        float area = Cross(p, c, n);
        if (strictness == 0)
        {
            // Points along one straight cut edge are collinear up to rounding: a corner that is only
            // convex by rounding would leave a sliver whose long side overlaps the loop.
            float l1 = MathF.Sqrt((_x[c] - _x[p]) * (_x[c] - _x[p]) + (_y[c] - _y[p]) * (_y[c] - _y[p]));
            float l2 = MathF.Sqrt((_x[n] - _x[c]) * (_x[n] - _x[c]) + (_y[n] - _y[c]) * (_y[n] - _y[c]));
            if (area <= FlatSine * l1 * l2) return false;
        }
        else if (area < 0f)
        {
            return false;
        }
        if (area == 0f) return true;
        foreach (int q in _blockers)
        {
            if (_removed[q] || q == p || q == c || q == n) continue;
            // Where the loop touches itself (a bridge, or a hole meeting the rim at a point) a second
            // copy of a corner may send an edge into the ear even though no point lies inside it.
            if (SameSpot(q, c))
            {
                if (EntersCorner(c, n, p, q)) return false;
                continue;
            }
            if (SameSpot(q, p))
            {
                if (EntersCorner(p, c, n, q)) return false;
                continue;
            }
            if (SameSpot(q, n))
            {
                if (EntersCorner(n, p, c, q)) return false;
                continue;
            }
            if (NearTriangle(p, c, n, q)) return false;
        }
        return true;
    }

    /// <summary>
    /// Inside the ear or within rounding distance of its sides: a loop point lying on the ear's new
    /// side would otherwise end up on a triangle edge that is not one of its own.
    /// </summary>
    private bool NearTriangle(int a, int b, int c, int q) =>
        InTriangle(_x[a], _y[a], _x[b], _y[b], _x[c], _y[c], _x[q], _y[q])
        || NearSegment(a, b, q) || NearSegment(b, c, q) || NearSegment(c, a, q);

    private bool NearSegment(int a, int b, int q)
    {
        float ex = _x[b] - _x[a], ey = _y[b] - _y[a];
        float len2 = ex * ex + ey * ey;
        float t = len2 > 0f ? Math.Clamp(((_x[q] - _x[a]) * ex + (_y[q] - _y[a]) * ey) / len2, 0f, 1f) : 0f;
        float dx = _x[a] + ex * t - _x[q], dy = _y[a] + ey * t - _y[q];
        return dx * dx + dy * dy <= _tolerance * _tolerance;
    }

    /// <summary>
    /// Whether an edge of <paramref name="q"/> (standing where corner <paramref name="x"/> is) leaves it
    /// strictly between the ear's sides x→y and x→z (counter-clockwise from y to z).
    /// </summary>
    private bool EntersCorner(int x, int y, int z, int q) => Between(x, y, z, _prev[q]) || Between(x, y, z, _next[q]);

    private bool Between(int x, int y, int z, int w)
    {
        float dx = _x[w] - _x[x], dy = _y[w] - _y[x];
        float c1 = (_x[y] - _x[x]) * dy - (_y[y] - _y[x]) * dx;
        float c2 = dx * (_y[z] - _y[x]) - dy * (_x[z] - _x[x]);
        return c1 > 0f && c2 > 0f;
    }

    private bool SameSpot(int a, int b) => _id[a] == _id[b] || (_x[a] == _x[b] && _y[a] == _y[b]);

    private void EnsureNodes(int count)
    {
        if (count <= _x.Length) return;
        int size = Math.Max(count, _x.Length * 2);
        Array.Resize(ref _x, size);
        Array.Resize(ref _y, size);
        Array.Resize(ref _id, size);
        Array.Resize(ref _prev, size);
        Array.Resize(ref _next, size);
        Array.Resize(ref _removed, size);
    }
}
