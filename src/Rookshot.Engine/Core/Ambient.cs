using System.Runtime.CompilerServices;
using Rookshot.Engine.Services;

namespace Rookshot.Engine.Core;

/// <summary>
/// The one ambient context: per thread, the runtime that code on it works in, and the thread's loose
/// state for when none is. A thread-static rather than an async-local: the frame loop reads it all
/// the time and a runtime is stepped on one thread, and setting it must not allocate.
/// </summary>
internal sealed class Ambient
{
    [ThreadStatic] private static Ambient? t_here;

    private readonly WorldState _loose = new(null, new LogSink(), 0);

    private Ambient()
    {
        World = _loose;
    }

    public static Ambient Here => t_here ?? Make();

    // Kept out of line so that the read above inlines into every facade.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static Ambient Make() => t_here = new Ambient();

    public Runtime? Runtime { get; private set; }

    /// <summary>The current world's state: the runtime's, or the loose one.</summary>
    public WorldState World { get; private set; }

    /// <summary>The log of this thread's loose state, which a runtime made on this thread writes to as well.</summary>
    public LogSink LooseLog => _loose.Log;

    public void Enter(Runtime runtime)
    {
        Runtime = runtime;
        World = runtime.State;
    }

    /// <summary>
    /// Works in another thread's world here until <see cref="Return"/>: a pool thread doing a world's
    /// writes, so that what they log reaches that world's log. The log is the only part of a world
    /// that is safe to share with its own game thread; a borrower touches nothing else.
    /// </summary>
    public WorldState Borrow(WorldState world)
    {
        var was = World;
        Runtime = world.Owner;
        World = world;
        return was;
    }

    public void Return(WorldState was)
    {
        Runtime = was.Owner;
        World = was;
    }

    public void Leave(Runtime runtime)
    {
        if (Runtime != runtime) return;
        Runtime = null;
        World = _loose;
    }
}
