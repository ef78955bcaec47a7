namespace Rookshot.Engine.Shattering;

/// <summary>
/// Directed edges of a cap, between point ids. An edge added against one already there cancels it,
/// which removes the seams where the plane only grazes the surface or runs along a face.
/// </summary>
internal sealed class SegmentSet
{
    private readonly List<int> _from = new();
    private readonly List<int> _to = new();
    private readonly List<bool> _alive = new();
    private readonly Dictionary<long, int> _index = new();
    private readonly Dictionary<int, int> _head = new();
    private int[] _nextOut = Array.Empty<int>();
    private bool[] _used = Array.Empty<bool>();
    private readonly List<int> _path = new();
    private readonly Dictionary<int, int> _pathIndex = new();

    public int Count { get; private set; }

    public void Clear()
    {
        _from.Clear();
        _to.Clear();
        _alive.Clear();
        _index.Clear();
        Count = 0;
    }

    public void Add(int from, int to)
    {
        if (from == to) return;
        long reverse = Pack(to, from);
        if (_index.Remove(reverse, out int opposite))
        {
            _alive[opposite] = false;
            Count--;
            return;
        }
        _index[Pack(from, to)] = _from.Count;
        _from.Add(from);
        _to.Add(to);
        _alive.Add(true);
        Count++;
    }

    /// <summary>
    /// Chains the edges into closed loops of point ids; <paramref name="loopStarts"/> gets each loop's
    /// first index and, last, the total. A chain that does not close (the mesh was not closed) is dropped.
    /// </summary>
    public void BuildLoops(List<int> loopPoints, List<int> loopStarts)
    {
        int n = _from.Count;
        if (_nextOut.Length < n)
        {
            _nextOut = new int[Math.Max(n, _nextOut.Length * 2)];
            _used = new bool[_nextOut.Length];
        }
        _head.Clear();
        for (int i = n - 1; i >= 0; i--)
        {
            _used[i] = !_alive[i];
            if (!_alive[i]) continue;
            _nextOut[i] = _head.TryGetValue(_from[i], out int h) ? h : -1;
            _head[_from[i]] = i;
        }
        for (int i = 0; i < n; i++)
        {
            if (_used[i]) continue;
            _used[i] = true;
            _path.Clear();
            _pathIndex.Clear();
            _path.Add(_from[i]);
            _pathIndex[_from[i]] = 0;
            int current = _to[i];
            while (true)
            {
                if (_pathIndex.TryGetValue(current, out int k))
                {
                    // Back at a point of the path: that stretch is a loop. A cut through a pinch (a
                    // plane through the inner corner of an L) meets one point twice; each lobe is a loop.
                    if (_path.Count - k >= 3)
                    {
                        loopStarts.Add(loopPoints.Count);
                        for (int j = k; j < _path.Count; j++) loopPoints.Add(_path[j]);
                    }
                    for (int j = k + 1; j < _path.Count; j++) _pathIndex.Remove(_path[j]);
                    _path.RemoveRange(k + 1, _path.Count - k - 1);
                }
                else
                {
                    _pathIndex[current] = _path.Count;
                    _path.Add(current);
                }
                int next = _head.TryGetValue(current, out int h) ? h : -1;
                while (next >= 0 && _used[next]) next = _nextOut[next];
                // Nowhere to go: done if the path closed on its start, else an open chain, dropped.
                if (next < 0) break;
                _used[next] = true;
                current = _to[next];
            }
        }
        if (loopStarts.Count > 0) loopStarts.Add(loopPoints.Count);
    }

    private static long Pack(int hi, int lo) => ((long)hi << 32) | (uint)lo;
}
