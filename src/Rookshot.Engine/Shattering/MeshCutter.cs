using System.Numerics;
using Rookshot.Engine.Mathematics;
using Rookshot.Engine.Presentation;

namespace Rookshot.Engine.Shattering;

/// <summary>
/// A closed triangle mesh prepared for cutting by planes. Preparation welds vertices that share a
/// position (within a tolerance scaled to the mesh), so the cut edges of neighbouring triangles meet
/// in the same points and form closed loops even where the mesh splits vertices for flat shading.
/// Each cut sends every piece's triangles to the plane's two sides and fills the cut with flat,
/// outward-facing caps; pieces stay in the source mesh's frame. One cutter is reusable and keeps
/// its scratch buffers; it is not thread-safe.
/// </summary>
public sealed partial class MeshCutter
{
    private readonly Mesh _source;
    private readonly List<Vector3> _points = new();
    private readonly int[] _sourcePoints;
    private readonly int _basePointCount;
    private readonly bool _sourceHasNormals;
    private readonly bool _sourceHasColors;

    private readonly CapTriangulator _triangulator = new();
    private readonly Stack<CutPiece> _spare = new();
    private List<CutPiece> _current = new();
    private List<CutPiece> _next = new();

    // Scratch for one split.
    private float[] _distance = Array.Empty<float>();
    private sbyte[] _side = Array.Empty<sbyte>();
    private int[] _mapFront = Array.Empty<int>();
    private int[] _mapBack = Array.Empty<int>();
    private readonly Dictionary<long, int> _cutVertexFront = new();
    private readonly Dictionary<long, int> _cutVertexBack = new();
    private readonly Dictionary<long, (int Point, float T)> _cutPoint = new();
    private readonly PointGrid _snap = new();
    private readonly SegmentSet _segmentsFront = new();
    private readonly SegmentSet _segmentsBack = new();
    private readonly List<int> _loopPoints = new();
    private readonly List<int> _loopStarts = new();
    private readonly List<int> _capTriangles = new();
    private readonly Dictionary<int, int> _capVertex = new();
    private int[] _parent = Array.Empty<int>();
    private int[] _firstOnPoint = Array.Empty<int>();
    private readonly Dictionary<int, int> _componentOf = new();
    private readonly Dictionary<long, (int Count, int Triangle)> _edgeUse = new(PairHash.Instance);
    private readonly Dictionary<int, (int Next, int Vertex)> _openFrom = new();
    private readonly List<CutPiece> _parts = new();
    private readonly List<double> _partVolumes = new();
    private readonly double _minVolume;
    private readonly double _orientation;

    /// <param name="source">A closed mesh (every edge shared by two triangles, wound consistently).</param>
    /// <param name="weldTolerance">Distance below which two vertices are one point; 0 picks one from the mesh's size.</param>
    public MeshCutter(Mesh source, float weldTolerance = 0f)
    {
        ArgumentNullException.ThrowIfNull(source);
        var vertices = source.Vertices;
        var tris = source.Triangles;
        if (tris.Length % 3 != 0) throw new ArgumentException($"mesh {source.Name}: the triangle list is not a multiple of three", nameof(source));
        foreach (int i in tris)
        {
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"mesh {source.Name}: triangle index {i} is out of range", nameof(source));
        }
        _source = source;
        SourceVersion = source.Version;
        _sourceHasNormals = source.Normals.Length == vertices.Length;
        _sourceHasColors = source.Colors.Length == vertices.Length && vertices.Length > 0;
        var size = source.Bounds.Size;
        float extent = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        Tolerance = weldTolerance > 0f ? weldTolerance : MathF.Max(extent * 1e-5f, 1e-7f);
        _sourcePoints = new int[vertices.Length];
        Weld(vertices);
        _basePointCount = _points.Count;
        // Pieces below a millionth of the prop's bounding volume are slivers, not fragments.
        // A mesh wound inside out is cut all the same; its solids then measure negative.
        var probe = FromSource();
        _orientation = SignedVolume(probe) < 0 ? -1 : 1;
        Release(probe);
        _minVolume = Math.Max((double)size.X * size.Y * size.Z, (double)extent * extent * extent * 1e-3) * 1e-6;
    }

    public Mesh Source => _source;

    /// <summary>The source's <see cref="Mesh.Version"/> when this cutter was prepared.</summary>
    internal int SourceVersion { get; }

    /// <summary>Welding distance; a vertex this close to a plane counts as lying on it.</summary>
    public float Tolerance { get; }

    /// <summary>Distinct positions of the source mesh after welding.</summary>
    public int PointCount => _basePointCount;

    /// <summary>
    /// Cuts the mesh by every plane in turn (each plane cuts every piece made so far, so n planes
    /// give up to 2^n pieces) and returns the pieces that have triangles, as new meshes in the source's frame.
    /// </summary>
    /// <param name="planes">Cutting planes in the mesh's frame.</param>
    /// <param name="fillCuts">Close each piece with caps over the cut; off leaves the pieces open.</param>
    /// <param name="capColor">Colour of a cap vertex from its position; when set, the pieces carry vertex colours.</param>
    public List<Mesh> Cut(ReadOnlySpan<Plane> planes, bool fillCuts = true, Func<Vector3, Color>? capColor = null)
    {
        _points.RemoveRange(_basePointCount, _points.Count - _basePointCount);
        foreach (var p in _current) Release(p);
        _current.Clear();
        _current.Add(FromSource());
        foreach (var raw in planes)
        {
            var plane = Plane.Normalize(raw);
            if (!float.IsFinite(plane.D) || plane.Normal.LengthSquared() < 0.5f) continue;
            _next.Clear();
            foreach (var piece in _current) Split(piece, plane, fillCuts, capColor);
            (_current, _next) = (_next, _current);
        }
        if (fillCuts)
        {
            // One side of a plane may hold parts that do not touch (both arm tops of a U): separate bodies.
            _next.Clear();
            foreach (var piece in _current) SplitComponents(piece);
            (_current, _next) = (_next, _current);
        }
        bool colors = _sourceHasColors || capColor is not null;
        var result = new List<Mesh>(_current.Count);
        for (int i = 0; i < _current.Count; i++)
        {
            if (_current[i].TriangleCount == 0) continue;
            result.Add(_current[i].ToMesh($"{_source.Name} piece {result.Count}", colors, !_sourceHasNormals));
        }
        return result;
    }

    // ---- preparation ----

    private void Weld(Vector3[] vertices)
    {
        var grid = new Dictionary<(int, int, int), int>(vertices.Length);
        float cell = Tolerance;
        float tol2 = Tolerance * Tolerance;
        for (int v = 0; v < vertices.Length; v++)
        {
            var p = vertices[v];
            int cx = Cell(p.X, cell), cy = Cell(p.Y, cell), cz = Cell(p.Z, cell);
            int found = -1;
            for (int dx = -1; dx <= 1 && found < 0; dx++)
            {
                for (int dy = -1; dy <= 1 && found < 0; dy++)
                {
                    for (int dz = -1; dz <= 1 && found < 0; dz++)
                    {
                        if (grid.TryGetValue((cx + dx, cy + dy, cz + dz), out int id) && Vector3.DistanceSquared(_points[id], p) <= tol2) found = id;
                    }
                }
            }
            if (found < 0)
            {
                found = _points.Count;
                _points.Add(p);
                grid.TryAdd((cx, cy, cz), found);
            }
            _sourcePoints[v] = found;
        }
    }

    private static int Cell(float value, float cell) => (int)Math.Clamp(MathF.Floor(value / cell), int.MinValue / 2, int.MaxValue / 2);

    private CutPiece FromSource()
    {
        var piece = Rent();
        var vertices = _source.Vertices;
        var normals = _source.Normals;
        var colors = _source.Colors;
        for (int v = 0; v < vertices.Length; v++)
        {
            piece.AddVertex(
                _points[_sourcePoints[v]],
                _sourceHasNormals ? normals[v] : Vector3.Zero,
                _sourceHasColors ? colors[v] : Color.White,
                _sourcePoints[v]);
        }
        piece.Triangles.AddRange(_source.Triangles);
        return piece;
    }

    // ---- one plane ----

    private void Split(CutPiece piece, Plane plane, bool fillCuts, Func<Vector3, Color>? capColor)
    {
        int vc = piece.VertexCount;
        if (_distance.Length < vc)
        {
            int size = Math.Max(vc, _distance.Length * 2);
            _distance = new float[size];
            _side = new sbyte[size];
            _mapFront = new int[size];
            _mapBack = new int[size];
        }
        bool anyFront = false, anyBack = false;
        for (int v = 0; v < vc; v++)
        {
            // Distances come from the welded point, so every vertex on a point agrees on its side.
            float d = Plane.DotCoordinate(plane, _points[piece.Points[v]]);
            sbyte s = d > Tolerance ? (sbyte)1 : d < -Tolerance ? (sbyte)-1 : (sbyte)0;
            _distance[v] = d;
            _side[v] = s;
            anyFront |= s > 0;
            anyBack |= s < 0;
        }
        if (!anyBack && anyFront || anyBack && !anyFront)
        {
            // The plane misses the piece or only touches it: it stays whole.
            _next.Add(piece);
            return;
        }

        var front = Rent();
        var back = Rent();
        Array.Fill(_mapFront, -1, 0, vc);
        Array.Fill(_mapBack, -1, 0, vc);
        _cutVertexFront.Clear();
        _cutVertexBack.Clear();
        _cutPoint.Clear();
        _snap.Clear();
        for (int v = 0; v < vc; v++)
        {
            if (_side[v] == 0) _snap.Add(_points[piece.Points[v]], piece.Points[v], Tolerance);
        }
        _segmentsFront.Clear();
        _segmentsBack.Clear();

        var tris = piece.Triangles;
        Span<int> idx = stackalloc int[3];
        Span<long> poly = stackalloc long[4];
        for (int t = 0; t < tris.Count; t += 3)
        {
            idx[0] = tris[t];
            idx[1] = tris[t + 1];
            idx[2] = tris[t + 2];
            int s0 = _side[idx[0]], s1 = _side[idx[1]], s2 = _side[idx[2]];
            if (s0 == 0 && s1 == 0 && s2 == 0)
            {
                // A face lying in the plane bounds the side its normal points away from.
                var a = piece.Positions[idx[0]];
                var faceNormal = Vector3.Cross(piece.Positions[idx[1]] - a, piece.Positions[idx[2]] - a);
                bool toBack = Vector3.Dot(faceNormal, plane.Normal) > 0f;
                KeepTriangle(piece, toBack ? back : front, toBack ? _mapBack : _mapFront, toBack ? _segmentsBack : _segmentsFront, idx);
                continue;
            }
            int min = Math.Min(s0, Math.Min(s1, s2)), max = Math.Max(s0, Math.Max(s1, s2));
            if (min >= 0)
            {
                KeepTriangle(piece, front, _mapFront, _segmentsFront, idx);
                continue;
            }
            if (max <= 0)
            {
                KeepTriangle(piece, back, _mapBack, _segmentsBack, idx);
                continue;
            }
            ClipTriangle(piece, plane, idx, 1, front, _mapFront, _cutVertexFront, _segmentsFront, poly);
            ClipTriangle(piece, plane, idx, -1, back, _mapBack, _cutVertexBack, _segmentsBack, poly);
        }

        if (fillCuts)
        {
            // The back piece's cap faces along the normal, the front piece's against it; a mesh wound
            // inside out gets its caps wound (and facing) inside out too, so each piece stays closed.
            var n = plane.Normal * (float)_orientation;
            Cap(front, _segmentsFront, -n, capColor);
            Cap(back, _segmentsBack, n, capColor);
        }
        Release(piece);
        if (front.TriangleCount > 0) _next.Add(front);
        else Release(front);
        if (back.TriangleCount > 0) _next.Add(back);
        else Release(back);
    }

    private void KeepTriangle(CutPiece piece, CutPiece target, int[] map, SegmentSet segments, ReadOnlySpan<int> idx)
    {
        int a = MapVertex(piece, target, map, idx[0]);
        int b = MapVertex(piece, target, map, idx[1]);
        int c = MapVertex(piece, target, map, idx[2]);
        target.AddTriangle(a, b, c);
        for (int k = 0; k < 3; k++)
        {
            int from = idx[k], to = idx[(k + 1) % 3];
            if (_side[from] == 0 && _side[to] == 0) segments.Add(piece.Points[to], piece.Points[from]);
        }
    }

    private static int MapVertex(CutPiece piece, CutPiece target, int[] map, int v)
    {
        int m = map[v];
        if (m >= 0) return m;
        m = target.AddVertex(piece.Positions[v], piece.Normals[v], piece.Colors[v], piece.Points[v]);
        map[v] = m;
        return m;
    }

    /// <summary>
    /// Keeps the part of a crossing triangle on one side (sign +1 front, -1 back), walking its edges in
    /// winding order; the polygon's edge along the plane, reversed, is an edge of that side's cap.
    /// Polygon entries are a vertex index (high half -1) or a cut edge (two vertex indices).
    /// </summary>
    private void ClipTriangle(CutPiece piece, Plane plane, ReadOnlySpan<int> idx, int sign, CutPiece target, int[] map,
        Dictionary<long, int> cutVertices, SegmentSet segments, Span<long> poly)
    {
        int count = 0;
        for (int k = 0; k < 3; k++)
        {
            int a = idx[k], b = idx[(k + 1) % 3];
            int sa = _side[a], sb = _side[b];
            if (sa * sign >= 0) poly[count++] = Pack(-1, a);
            if (sa * sb < 0) poly[count++] = Pack(a, b);
        }
        if (count < 3) return;
        Span<int> verts = stackalloc int[4];
        Span<bool> onPlane = stackalloc bool[4];
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            int hi = (int)(poly[i] >> 32), lo = (int)poly[i];
            int v;
            bool on;
            if (hi < 0)
            {
                v = MapVertex(piece, target, map, lo);
                on = _side[lo] == 0;
            }
            else
            {
                v = CutVertex(piece, plane, target, cutVertices, hi, lo);
                on = true;
            }
            // A cut point welded onto its neighbour collapses that corner.
            if (kept > 0 && target.Points[verts[kept - 1]] == target.Points[v]) continue;
            verts[kept] = v;
            onPlane[kept] = on;
            kept++;
        }
        if (kept > 1 && target.Points[verts[kept - 1]] == target.Points[verts[0]]) kept--;
        if (kept < 3) return;
        // Clipped triangles are convex: a fan from the first corner fills them.
        for (int i = 1; i + 1 < kept; i++) target.AddTriangle(verts[0], verts[i], verts[i + 1]);
        for (int i = 0; i < kept; i++)
        {
            int j = (i + 1) % kept;
            if (onPlane[i] && onPlane[j]) segments.Add(target.Points[verts[j]], target.Points[verts[i]]);
        }
    }

    private static long Pack(int hi, int lo) => ((long)hi << 32) | (uint)lo;

    /// <summary>The target's vertex where the edge (a, b) crosses the plane, made once per side.</summary>
    private int CutVertex(CutPiece piece, Plane plane, CutPiece target, Dictionary<long, int> cutVertices, int a, int b)
    {
        long key = a < b ? Pack(a, b) : Pack(b, a);
        if (cutVertices.TryGetValue(key, out int existing)) return existing;
        int pa = piece.Points[a], pb = piece.Points[b];
        int point = CutPoint(plane, pa, pb, out float tFromLow);
        float t = pa < pb ? tFromLow : 1f - tFromLow;
        var normal = Vector3.Lerp(piece.Normals[a], piece.Normals[b], t);
        if (normal.LengthSquared() > 0f) normal = Vector3.Normalize(normal);
        var color = Color.Lerp(piece.Colors[a], piece.Colors[b], t);
        int v = target.AddVertex(_points[point], normal, color, point);
        cutVertices[key] = v;
        return v;
    }

    /// <summary>
    /// The point where the segment between two welded points crosses the plane, computed from the
    /// lower id so that both triangles of an edge get the very same point (and so the same id).
    /// </summary>
    private int CutPoint(Plane plane, int pa, int pb, out float tFromLow)
    {
        int lo = Math.Min(pa, pb), hi = Math.Max(pa, pb);
        long key = Pack(lo, hi);
        if (_cutPoint.TryGetValue(key, out var existing))
        {
            tFromLow = existing.T;
            return existing.Point;
        }
        var p0 = _points[lo];
        var p1 = _points[hi];
        float d0 = Plane.DotCoordinate(plane, p0), d1 = Plane.DotCoordinate(plane, p1);
        float t = Math.Clamp(d0 / (d0 - d1), 0f, 1f);
        var position = p0 + (p1 - p0) * t;
        // Where planes meet near a surface, two edges can cross this plane a rounding error apart:
        // one point for both keeps slivers from turning into cracks.
        int id = _snap.Find(_points, position, Tolerance);
        if (id < 0)
        {
            id = _points.Count;
            _points.Add(position);
            _snap.Add(position, id, Tolerance);
        }
        _cutPoint[key] = (id, t);
        tFromLow = t;
        return id;
    }

    // ---- caps ----

    private void Cap(CutPiece target, SegmentSet segments, Vector3 normal, Func<Vector3, Color>? capColor)
    {
        if (target.TriangleCount == 0 || segments.Count == 0) return;
        _loopPoints.Clear();
        _loopStarts.Clear();
        segments.BuildLoops(_loopPoints, _loopStarts);
        if (_loopStarts.Count < 2) return;
        _capTriangles.Clear();
        _triangulator.Triangulate(_loopPoints, _loopStarts, _points, normal, _capTriangles);
        _capVertex.Clear();
        foreach (int point in _capTriangles)
        {
            if (!_capVertex.TryGetValue(point, out int v))
            {
                var p = _points[point];
                v = target.AddVertex(p, normal, capColor?.Invoke(p) ?? Color.White, point);
                _capVertex[point] = v;
            }
            target.Triangles.Add(v);
        }
    }

    private CutPiece Rent() => _spare.Count > 0 ? _spare.Pop() : new CutPiece();

    private void Release(CutPiece piece)
    {
        piece.Clear();
        _spare.Push(piece);
    }
}
