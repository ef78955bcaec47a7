using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Rookshot.Engine.Physics;

/// <summary>
/// Jitter grows its working lists, pools and query structures when a step or a cast needs more than
/// any before: the swept (continuous) hits of a fast shot, new contact pairs, islands that split or
/// go to sleep, the node stack of a ray through a crowded level. Each growth is a few hundred bytes in
/// a frame of play. A load gives them their room here, once per world and topped up per load. Jitter
/// offers no capacities of its own for these, so they are reached by name, at load only;
/// <see cref="Missing"/> tells when a Jitter version no longer has one of them as it was (a test pins it).
/// Room changes no order: lists, stacks and sets keep the order their entries went in, whatever their
/// size, and a pooled arbiter or island is as good as a new one.
/// </summary>
internal static class PhysicsRoom
{
    /// <summary>Entries for the per-step lists (contacts, arbiters waiting, swept queries).</summary>
    internal const int ListRoom = 1024;

    /// <summary>Arbiters and islands kept spare in Jitter's pools after a load.</summary>
    internal const int SparePooled = 512;

    /// <summary>Bodies an island may hold before its set grows (one pile of props and pieces).</summary>
    internal const int IslandRoom = 64;

    /// <summary>Nodes a tree query may hold at once (ray, sphere sweep, swept hits).</summary>
    internal const int QueryRoom = 1024;

    /// <summary>Swept queries ready (one per fast shape in a step) and the hits each may hold.</summary>
    internal const int SweptQueries = 64;
    internal const int SweptHits = 32;

    private const BindingFlags Own = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;

    /// <summary>The members reached, each with the type it must have (by name: some are Jitter's own internals).</summary>
    internal static readonly (Type Owner, string Field, string Type, bool Static)[] Members =
    [
        (typeof(World), "ccdBodies", "System.Collections.Generic.List`1[Jitter2.Dynamics.RigidBody]", false),
        (typeof(World), "ccdBodySet", "System.Collections.Generic.HashSet`1[Jitter2.Dynamics.RigidBody]", false),
        (typeof(World), "ccdShapes", "System.Collections.Generic.List`1[Jitter2.Collision.Shapes.RigidBodyShape]", false),
        (typeof(World), "ccdQueries", "System.Collections.Generic.List`1[Jitter2.World+CcdQuery]", false),
        (typeof(World).GetNestedType("CcdQuery", BindingFlags.NonPublic) ?? typeof(World), "Hits", "System.Collections.Generic.List`1[Jitter2.World+CcdHit]", false),
        (typeof(World), "ccdContacts", "System.Collections.Generic.List`1[Jitter2.Dynamics.Arbiter]", false),
        (typeof(World), "ccdPairs", "System.Collections.Generic.Dictionary`2[Jitter2.Dynamics.ArbiterKey,Jitter2.Dynamics.Arbiter]", false),
        (typeof(World), "dispatchArbiters", "System.Collections.Generic.List`1[Jitter2.Dynamics.Arbiter]", false),
        (typeof(World), "retiredArbiters", "System.Collections.Generic.List`1[Jitter2.Dynamics.Arbiter]", false),
        (typeof(World), "inactivateIslands", "System.Collections.Generic.Stack`1[System.ValueTuple`2[Jitter2.Collision.Island,System.Boolean]]", false),
        (typeof(World), "handleToIsland", "System.Collections.Generic.Dictionary`2[System.Int32,System.Int32]", false),
        (typeof(World), "islandRanges", "System.Collections.Generic.List`1[Jitter2.World+IslandRange]", false),
        (typeof(World), "sortedContacts", "System.Collections.Generic.List`1[Jitter2.World+ContactEntry]", false),
        (typeof(World), "sortedSmallConstraints", "System.Collections.Generic.List`1[Jitter2.World+SmallConstraintEntry]", false),
        (typeof(World), "sortedConstraints", "System.Collections.Generic.List`1[Jitter2.World+ConstraintEntry]", false),
        (typeof(World), "deferredArbiters", "Jitter2.DataStructures.SlimBag`1[Jitter2.Dynamics.Arbiter]", false),
        (typeof(World), "brokenArbiters", "Jitter2.DataStructures.SlimBag`1[Jitter2.Unmanaged.JHandle`1[Jitter2.Dynamics.ContactData]]", false),
        (typeof(World), "arbiters", "Jitter2.DataStructures.ShardedDictionary`2[Jitter2.Dynamics.ArbiterKey,Jitter2.Dynamics.Arbiter]", false),
        (typeof(World), "arbiterPool", "System.Collections.Generic.Stack`1[Jitter2.Dynamics.Arbiter]", false),
        (typeof(World), "islandPool", "System.Collections.Generic.Stack`1[Jitter2.Collision.Island]", false),
        (typeof(Island), "InternalBodies", "System.Collections.Generic.HashSet`1[Jitter2.Dynamics.RigidBody]", false),
        (typeof(DynamicTree), "movedProxies", "Jitter2.DataStructures.SlimBag`1[Jitter2.Collision.IDynamicTreeProxy]", false),
        (typeof(DynamicTree), "tempList", "System.Collections.Generic.List`1[Jitter2.Collision.IDynamicTreeProxy]", false),
        (typeof(DynamicTree), "priorityQueue", "System.Collections.Generic.PriorityQueue`2[System.Int32,System.Double]", false),
        (typeof(DynamicTree), "_stack", "System.Collections.Generic.Stack`1[System.Int32]", true),
    ];

    // The lists and sets of the world and of its tree that only need their capacity.
    private static readonly string[] s_worldRoom =
    [
        "ccdBodies", "ccdBodySet", "ccdShapes", "ccdQueries", "ccdContacts", "ccdPairs", "dispatchArbiters", "retiredArbiters",
        "inactivateIslands", "handleToIsland", "islandRanges", "sortedContacts", "sortedSmallConstraints", "sortedConstraints",
        "deferredArbiters", "brokenArbiters",
    ];

    private static readonly string[] s_treeRoom = ["movedProxies", "tempList"];

    /// <summary>What of <see cref="Members"/> this Jitter lacks or has with another type, one line each; empty when all is there.</summary>
    internal static List<string> Missing()
    {
        var missing = new List<string>();
        foreach (var (owner, name, type, isStatic) in Members)
        {
            var f = owner.GetField(name, isStatic ? BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public : Own);
            if (f is null) missing.Add($"{owner.Name}.{name} is gone");
            else if (f.FieldType.ToString() != type) missing.Add($"{owner.Name}.{name} is {f.FieldType}, not {type}");
        }
        return missing;
    }

    /// <summary>Room for everything a step or a cast of this world may grow into.</summary>
    public static void Make(World world)
    {
        foreach (var name in s_worldRoom) Grow(Get(world, name), ListRoom);
        foreach (var d in (Array)Get(Get(world, "arbiters"), "dictionaries")) Grow(d, ListRoom / 8);

        // Jitter keeps its swept queries from step to step and makes one more when a step has more
        // fast shapes than any before; each holds the hits its shape's sweep found.
        var queries = (System.Collections.IList)Get(world, "ccdQueries");
        var queryType = queries.GetType().GetGenericArguments()[0];
        while (queries.Count < SweptQueries) queries.Add(Activator.CreateInstance(queryType, Own, null, [world], null));
        foreach (var q in queries) Grow(Get(q!, "Hits"), SweptHits);

        var arbiters = (Stack<Arbiter>)Get(world, "arbiterPool");
        arbiters.EnsureCapacity(arbiters.Count + SparePooled);
        while (arbiters.Count < SparePooled) arbiters.Push(new Arbiter());

        var islands = (Stack<Island>)Get(world, "islandPool");
        islands.EnsureCapacity(islands.Count + SparePooled);
        foreach (var island in islands) IslandBodies(island).EnsureCapacity(IslandRoom);
        while (islands.Count < SparePooled)
        {
            var island = new Island();
            IslandBodies(island).EnsureCapacity(IslandRoom);
            islands.Push(island);
        }
        foreach (var island in world.Islands) IslandBodies(island).EnsureCapacity(IslandRoom);

        var tree = world.DynamicTree;
        foreach (var name in s_treeRoom) Grow(Get(tree, name), ListRoom);
        ((PriorityQueue<int, double>)Get(tree, "priorityQueue")).EnsureCapacity(QueryRoom);
        TreeStack().EnsureCapacity(QueryRoom);
    }

    /// <summary>The calling thread's node stack of tree queries (one per thread, made on first use).</summary>
    private static Stack<int> TreeStack()
    {
        var f = Field(typeof(DynamicTree), "_stack", BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public);
        if (f.GetValue(null) is Stack<int> stack) return stack;
        stack = new Stack<int>(QueryRoom);
        f.SetValue(null, stack);
        return stack;
    }

    // Reached once per island, so by a typed accessor rather than by reflection.
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref HashSet<RigidBody> IslandBodies(Island island);

    private static object Get(object owner, string name) =>
        Field(owner.GetType(), name, Own).GetValue(owner) ?? throw new MissingFieldException(owner.GetType().Name, name + " (null)");

    private static FieldInfo Field(Type owner, string name, BindingFlags flags) =>
        owner.GetField(name, flags) ?? throw new MissingFieldException(owner.Name, name);

    /// <summary>A list gets its capacity; a set, dictionary, stack or Jitter bag its EnsureCapacity.</summary>
    private static void Grow(object collection, int room)
    {
        var type = collection.GetType();
        if (type.GetProperty("Capacity", BindingFlags.Instance | BindingFlags.Public) is { CanWrite: true } capacity)
        {
            if ((int)capacity.GetValue(collection)! < room) capacity.SetValue(collection, room);
            return;
        }
        var ensure = type.GetMethod("EnsureCapacity", Own, [typeof(int)]) ?? throw new MissingMethodException(type.Name, "EnsureCapacity");
        ensure.Invoke(collection, [room]);
    }
}
