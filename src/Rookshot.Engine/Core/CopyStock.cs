namespace Rookshot.Engine.Core;

/// <summary>
/// Copies of templates built during scene loads, so that a shot or a burst of feathers in play takes
/// a ready copy instead of building one. A stocked copy is a fresh copy, only built earlier: it has
/// had no hook, joins the world when handed out and takes the creation order it would have had if it
/// had been built then, so hooks, ties and everything seeded by creation order come out the same.
/// Only detached sources (templates) are stocked; a copy of a live object reflects it as it is now.
/// How many to keep: half again as many as what the game asked to have ready, or as the most copies
/// of a template play took between two loads, whichever is more.
/// </summary>
internal sealed class CopyStock
{
    /// <summary>Enough for a busy level; a template asked for more often than this builds the rest in play.</summary>
    public const int MaxPerTemplate = 64;

    private readonly Runtime _runtime;
    private readonly Dictionary<SceneObject, Shelf> _shelves = new(ReferenceEqualityComparer.Instance);
    private readonly List<Shelf> _order = new();

    public CopyStock(Runtime runtime) => _runtime = runtime;

    /// <summary>Off: stocked copies make nothing ahead of their first frames (for comparisons with and without).</summary>
    public bool ReadyAhead { get; set; } = true;

    /// <summary>Copies handed out from stock so far (for tests and profiles).</summary>
    public long Hits { get; private set; }

    /// <summary>Copies of stockable templates that had to be built in play (a load frame's own do not count).</summary>
    public long Misses { get; private set; }

    /// <summary>A stocked copy of <paramref name="source"/>, joined to the world and still building; null when there is none.</summary>
    public SceneObject? Take(SceneObject source)
    {
        if (source.Runtime is not null) return null;
        if (!_shelves.TryGetValue(source, out var shelf))
        {
            shelf = new Shelf(source);
            _shelves.Add(source, shelf);
            _order.Add(shelf);
        }
        shelf.Asked++;
        if (shelf.Ready.Count == 0)
        {
            if (_runtime.Scenes.LastOperationFrame != _runtime.Clock.FrameCount) Misses++;
            return null;
        }
        Hits++;
        var copy = shelf.Ready.Pop();
        Join(copy);
        return copy.Root;
    }

    /// <summary>Builds stock up to what play asked for since the last load. Runs in the scene phase of a load.</summary>
    public void TopUp()
    {
        foreach (var shelf in _order)
        {
            shelf.Wanted = Math.Min(MaxPerTemplate, Math.Max(shelf.Wanted, Math.Max(shelf.Asked, shelf.Requested)));
            shelf.Asked = 0;
            shelf.Requested = 0;
            // Half again as many: the next level may ask for more than any so far.
            int target = Math.Min(MaxPerTemplate, shelf.Wanted + (shelf.Wanted + 1) / 2);
            while (shelf.Ready.Count < target) shelf.Ready.Push(Build(shelf.Source, ReadyAhead));
        }
    }

    /// <summary>
    /// Adds <paramref name="count"/> to the copies of a template wanted at the next load (each crow
    /// of a level asks for its own burst of feathers as the level is built).
    /// </summary>
    public void Reserve(SceneObject template, int count)
    {
        if (template.Runtime is not null || count <= 0) return;
        if (!_shelves.TryGetValue(template, out var shelf))
        {
            shelf = new Shelf(template);
            _shelves.Add(template, shelf);
            _order.Add(shelf);
        }
        shelf.Requested += count;
    }

    private static Stocked Build(SceneObject source, bool readyAhead)
    {
        var root = ObjectCopier.Copy([source], null)[0];
        var objects = new List<SceneObject>();
        var stamped = new List<(long Index, object Item)>();
        Collect(root, objects, stamped, readyAhead);
        stamped.Sort(static (a, b) => a.Index.CompareTo(b.Index));
        var order = new object[stamped.Count];
        for (int i = 0; i < order.Length; i++) order[i] = stamped[i].Item;
        return new Stocked(root, objects.ToArray(), order);
    }

    private static void Collect(SceneObject obj, List<SceneObject> objects, List<(long, object)> stamped, bool readyAhead)
    {
        objects.Add(obj);
        stamped.Add((obj.CreationIndex, obj));
        foreach (var c in obj.Components)
        {
            stamped.Add((c.CreationIndex, c));
            if (readyAhead) c.ReadyForStock();
        }
        foreach (var child in obj.Transform.ChildList) Collect(child.Object, objects, stamped, readyAhead);
    }

    /// <summary>What building it now would have done: join the world object by object, take creation numbers in build order.</summary>
    private void Join(Stocked copy)
    {
        foreach (var item in copy.StampOrder)
        {
            if (item is SceneObject o) o.Restamp();
            else
            {
                var c = (Component)item;
                c.Restamp();
                c.FromStock = true;
            }
        }
        foreach (var obj in copy.Objects)
        {
            obj.Runtime = _runtime;
            _runtime.Adopt(obj, joinActiveScene: false);
        }
    }

    private sealed class Shelf(SceneObject source)
    {
        public SceneObject Source { get; } = source;
        public Stack<Stocked> Ready { get; } = new();
        public int Asked;
        public int Requested;
        public int Wanted;
    }

    private sealed record Stocked(SceneObject Root, SceneObject[] Objects, object[] StampOrder);
}
