using System.Numerics;

namespace Rookshot.Engine.Shattering;

/// <summary>Points hashed into cells of the welding distance, to find one already made near a new one.</summary>
internal sealed class PointGrid
{
    private readonly Dictionary<long, int> _head = new();
    private readonly List<int> _next = new();
    private readonly List<int> _ids = new();

    public void Clear()
    {
        _head.Clear();
        _next.Clear();
        _ids.Clear();
    }

    public void Add(Vector3 position, int id, float cell)
    {
        long key = Key(Cell(position.X, cell), Cell(position.Y, cell), Cell(position.Z, cell));
        _next.Add(_head.TryGetValue(key, out int head) ? head : -1);
        _ids.Add(id);
        _head[key] = _ids.Count - 1;
    }

    /// <summary>The nearest point within <paramref name="tolerance"/>, or -1.</summary>
    public int Find(List<Vector3> points, Vector3 position, float tolerance)
    {
        if (_ids.Count == 0) return -1;
        int cx = Cell(position.X, tolerance), cy = Cell(position.Y, tolerance), cz = Cell(position.Z, tolerance);
        int best = -1;
        float bestDistance = tolerance * tolerance;
        for (int dx = -1; dx <= 1; dx++)
        {
            for (int dy = -1; dy <= 1; dy++)
            {
                for (int dz = -1; dz <= 1; dz++)
                {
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
            }
        }
        return best;
    }

    private static int Cell(float value, float cell) => (int)Math.Clamp(MathF.Floor(value / cell), -(1 << 20), (1 << 20) - 1);

    private static long Key(int x, int y, int z) => ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (uint)(z & 0x1FFFFF);
}
