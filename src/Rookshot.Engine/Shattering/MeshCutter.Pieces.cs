using System.Numerics;

namespace Rookshot.Engine.Shattering;

/// <summary>After the cuts: one piece per solid, holes left by rounding closed, slivers dropped.</summary>
public sealed partial class MeshCutter
{

    /// <summary>
    /// Sends the piece to <see cref="_next"/> as one piece per solid: triangles joined through edges
    /// they share (an edge of exactly two triangles, one each way) form a part, so two solids touching
    /// along an edge or at a corner come apart; a part facing inwards (the wall of a cavity) goes with
    /// the solid around it; slivers with next to no volume, left where a plane grazes a corner, are dropped.
    /// </summary>
    private void SplitComponents(CutPiece piece)
    {
        var tris = piece.Triangles;
        int tc = tris.Count / 3;
        if (_parent.Length < tc) _parent = new int[Math.Max(tc, _parent.Length * 2)];
        for (int t = 0; t < tc; t++) _parent[t] = t;
        _edgeUse.Clear();
        for (int t = 0; t < tc; t++)
        {
            for (int k = 0; k < 3; k++)
            {
                long key = EdgeKey(piece, tris, t, k);
                _edgeUse[key] = _edgeUse.TryGetValue(key, out var use) ? (use.Count + 1, use.Triangle) : (1, t);
            }
        }
        bool open = false;
        foreach (var (key, use) in _edgeUse)
        {
            long reverse = Reverse(key);
            if (!_edgeUse.TryGetValue(reverse, out var other)) open = true;
            else if (use.Count == 1 && other.Count == 1 && key < reverse) Union(use.Triangle, other.Triangle);
        }
        int root = tc > 0 ? Find(0) : -1;
        bool single = true;
        for (int t = 1; t < tc && single; t++) single = Find(t) == root;
        if (single)
        {
            if (open) CloseHoles(piece);
            if (Volume(piece) > _minVolume) _next.Add(piece);
            else Release(piece);
            return;
        }

        int vc = piece.VertexCount;
        if (_mapFront.Length < vc) _mapFront = new int[vc];
        _componentOf.Clear();
        _parts.Clear();
        for (int t = 0; t < tc; t++)
        {
            int r = Find(t);
            if (_componentOf.ContainsKey(r)) continue;
            _componentOf[r] = _parts.Count;
            // Parts may share vertices where they touch: each gets its own copies.
            var part = Rent();
            Array.Fill(_mapFront, -1, 0, vc);
            for (int u = t; u < tc; u++)
            {
                if (Find(u) != r) continue;
                int a = MapVertex(piece, part, _mapFront, tris[u * 3]);
                int b = MapVertex(piece, part, _mapFront, tris[u * 3 + 1]);
                int c = MapVertex(piece, part, _mapFront, tris[u * 3 + 2]);
                part.AddTriangle(a, b, c);
            }
            _parts.Add(part);
        }
        Release(piece);
        if (open)
        {
            foreach (var part in _parts) CloseHoles(part);
        }

        _partVolumes.Clear();
        foreach (var part in _parts) _partVolumes.Add(Volume(part));
        for (int i = 0; i < _parts.Count; i++)
        {
            if (_partVolumes[i] >= -_minVolume) continue;
            // A cavity: its wall belongs to the smallest solid that contains it.
            int host = -1;
            var probe = _parts[i].Positions[0];
            for (int j = 0; j < _parts.Count; j++)
            {
                if (_partVolumes[j] <= _minVolume || (host >= 0 && _partVolumes[j] >= _partVolumes[host])) continue;
                if (Encloses(_parts[j], probe)) host = j;
            }
            if (host >= 0) Append(_parts[host], _parts[i]);
            _partVolumes[i] = 0;
        }
        for (int i = 0; i < _parts.Count; i++)
        {
            if (_partVolumes[i] > _minVolume) _next.Add(_parts[i]);
            else Release(_parts[i]);
        }
    }

    private static long Reverse(long edge) => (edge << 32) | (long)((ulong)edge >> 32);

    /// <summary>The directed edge k of triangle t, as (from point, to point).</summary>
    private static long EdgeKey(CutPiece piece, List<int> tris, int t, int k) =>
        Pack(piece.Points[tris[t * 3 + k]], piece.Points[tris[t * 3 + (k + 1) % 3]]);

    /// <summary>
    /// Fills what rounding left open (a small hole where a cap and a sliver disagree by a corner):
    /// every edge without its reverse is chained into loops, and each loop is closed by a fan.
    /// </summary>
    private void CloseHoles(CutPiece piece)
    {
        var tris = piece.Triangles;
        int tc = tris.Count / 3;
        _edgeUse.Clear();
        for (int t = 0; t < tc; t++)
        {
            for (int k = 0; k < 3; k++)
            {
                long key = EdgeKey(piece, tris, t, k);
                _edgeUse[key] = _edgeUse.TryGetValue(key, out var use) ? (use.Count + 1, use.Triangle) : (1, tris[t * 3 + k]);
            }
        }
        _openFrom.Clear();
        foreach (var (key, use) in _edgeUse)
        {
            if (_edgeUse.ContainsKey(Reverse(key))) continue;
            // The fill runs each open edge the other way: from its end back to its start.
            int from = (int)(key >> 32), to = (int)key;
            if (!_openFrom.TryAdd(to, (from, use.Triangle))) return;  // branching: not a plain hole
        }
        if (_openFrom.Count == 0) return;
        _capVertex.Clear();
        while (_openFrom.Count > 0)
        {
            _loopPoints.Clear();
            int start = _openFrom.Keys.First();
            int at = start;
            while (_openFrom.Remove(at, out var step))
            {
                _loopPoints.Add(at);
                at = step.Next;
                if (!_capVertex.ContainsKey(step.Next)) _capVertex[step.Next] = step.Vertex;
            }
            if (at != start || _loopPoints.Count < 3) continue;
            for (int i = 1; i + 1 < _loopPoints.Count; i++)
            {
                piece.AddTriangle(_capVertex[_loopPoints[0]], _capVertex[_loopPoints[i]], _capVertex[_loopPoints[i + 1]]);
            }
        }
    }

    private static void Append(CutPiece target, CutPiece part)
    {
        int offset = target.VertexCount;
        for (int v = 0; v < part.VertexCount; v++) target.AddVertex(part.Positions[v], part.Normals[v], part.Colors[v], part.Points[v]);
        foreach (int i in part.Triangles) target.Triangles.Add(i + offset);
    }

    /// <summary>Signed volume (positive for a solid wound like the source).</summary>
    private double Volume(CutPiece piece) => SignedVolume(piece) * _orientation;

    /// <summary>Signed volume as wound (positive when the faces point out), measured from the first vertex to keep the sums small.</summary>
    private static double SignedVolume(CutPiece piece)
    {
        if (piece.VertexCount == 0) return 0;
        var o = piece.Positions[0];
        var tris = piece.Triangles;
        double sum = 0;
        for (int t = 0; t < tris.Count; t += 3)
        {
            var a = piece.Positions[tris[t]] - o;
            var b = piece.Positions[tris[t + 1]] - o;
            var c = piece.Positions[tris[t + 2]] - o;
            sum += Vector3.Dot(a, Vector3.Cross(b, c));
        }
        return sum / 6.0;
    }

    /// <summary>Whether a closed piece holds the point: a ray from it crosses the surface an odd number of times.</summary>
    private static bool Encloses(CutPiece piece, Vector3 point)
    {
        // An oblique direction, unlikely to run along an edge of an axis-aligned prop.
        var dir = Vector3.Normalize(new Vector3(0.5377f, 0.7831f, 0.3119f));
        var tris = piece.Triangles;
        int crossings = 0;
        for (int t = 0; t < tris.Count; t += 3)
        {
            var a = piece.Positions[tris[t]];
            var e1 = piece.Positions[tris[t + 1]] - a;
            var e2 = piece.Positions[tris[t + 2]] - a;
            var h = Vector3.Cross(dir, e2);
            float det = Vector3.Dot(e1, h);
            if (MathF.Abs(det) < 1e-12f) continue;
            float inv = 1f / det;
            var s = point - a;
            float u = Vector3.Dot(s, h) * inv;
            if (u < 0f || u > 1f) continue;
            var q = Vector3.Cross(s, e1);
            float w = Vector3.Dot(dir, q) * inv;
            if (w < 0f || u + w > 1f) continue;
            if (Vector3.Dot(e2, q) * inv > 0f) crossings++;
        }
        return (crossings & 1) == 1;
    }

    private int Find(int v)
    {
        while (_parent[v] != v)
        {
            _parent[v] = _parent[_parent[v]];
            v = _parent[v];
        }
        return v;
    }

    private void Union(int a, int b)
    {
        a = Find(a);
        b = Find(b);
        if (a != b) _parent[Math.Max(a, b)] = Math.Min(a, b);
    }

    /// <summary>
    /// Hashes a packed pair of point ids. A long's own hash folds its halves together, so every edge
    /// and its reverse (and many neighbours) would land in one bucket.
    /// </summary>
    private sealed class PairHash : IEqualityComparer<long>
    {
        public static readonly PairHash Instance = new();

        public bool Equals(long x, long y) => x == y;

        public int GetHashCode(long key) => (int)((ulong)(key * -7046029254386353131L) >> 32);
    }
}
