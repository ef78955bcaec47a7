using System.Numerics;

namespace Rookshot.Engine.Shattering;

/// <summary>
/// Points hashed into cells four welding distances wide, to find one already made near a new one:
/// a search looks into a neighbouring cell only where the point lies that close to the cell's side.
/// </summary>
internal sealed class PointGrid
{
    private const float CellsPerTolerance = 4f;

    private readonly Dictionary<long, int> _head = new();
    private readonly List<int> _next = new();
    private readonly List<int> _ids = new();

    public void Clear()
    {
        if (_ids.Count == 0) return;
        _head.Clear();
        _next.Clear();
        _ids.Clear();
    }

    public void Add(Vector3 position, int id, float tolerance)
    {
        float cell = tolerance * CellsPerTolerance;
        long key = Key(Cell(position.X, cell), Cell(position.Y, cell), Cell(position.Z, cell));
        _next.Add(_head.TryGetValue(key, out int head) ? head : -1);
        _ids.Add(id);
        _head[key] = _ids.Count - 1;
    }

    /// <summary>The nearest point within <paramref name="tolerance"/>, or -1.</summary>
    public int Find(List<Vector3> points, Vector3 position, float tolerance)
    {
        if (_ids.Count == 0) return -1;
        float cell = tolerance * CellsPerTolerance;
        int cx = Cell(position.X, cell), cy = Cell(position.Y, cell), cz = Cell(position.Z, cell);
        int ox = Side(position.X, cx, cell, tolerance), oy = Side(position.Y, cy, cell, tolerance), oz = Side(position.Z, cz, cell, tolerance);
        int best = -1;
        float bestDistance = tolerance * tolerance;
        for (int i = 0; i < 8; i++)
        {
            int dx = (i & 1) != 0 ? ox : 0, dy = (i & 2) != 0 ? oy : 0, dz = (i & 4) != 0 ? oz : 0;
            // Each neighbouring cell once: skip the combinations that name a side with no neighbour.
            if (((i & 1) != 0 && ox == 0) || ((i & 2) != 0 && oy == 0) || ((i & 4) != 0 && oz == 0)) continue;
            if (!_head.TryGetValue(Key(cx + dx, cy + dy, cz + dz), out int entry)) continue;
            for (; entry >= 0; entry = _next[entry])
            {
                float d = Vector3.DistanceSquared(points[_ids[entry]], position);
                if (d <= bestDistance)
                {
                    bestDistance = d;
                    best = _ids[entry];
                }
            }
        }
        return best;
    }

    /// <summary>-1 or +1 when the value lies within the tolerance of its cell's lower or upper side, else 0.</summary>
    private static int Side(float value, int index, float cell, float tolerance)
    {
        float offset = value - index * cell;
        if (offset < tolerance) return -1;
        if (cell - offset < tolerance) return 1;
        return 0;
    }

    private static int Cell(float value, float cell) => (int)Math.Clamp(MathF.Floor(value / cell), -(1 << 20), (1 << 20) - 1);

    private static long Key(int x, int y, int z) => ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (uint)(z & 0x1FFFFF);
}
