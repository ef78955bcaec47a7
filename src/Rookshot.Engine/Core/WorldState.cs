using System.Runtime.CompilerServices;
using Rookshot.Engine.Services;

namespace Rookshot.Engine.Core;

/// <summary>
/// What the static facades keep for one world: a runtime's, or, on a thread where no runtime is
/// current, that thread's own loose one. The engine's hot values (random source, log, creation
/// order) are fields; everything else sits in a slot per <see cref="WorldLocal{T}"/>, made on first use.
/// </summary>
internal sealed class WorldState
{
    private static int s_slotCount;

    private object?[] _slots = new object?[16];
    private long _creations;
    private Random _random = new(0);

    internal WorldState(Runtime? owner, LogSink log, int seed)
    {
        Owner = owner;
        Log = log;
        Reseed(seed);
    }

    /// <summary>The runtime this state belongs to; null for a thread's loose state.</summary>
    public Runtime? Owner { get; }

    internal LogSink Log { get; }

    internal Random Random => _random;

    internal int Seed { get; private set; }

    internal void Reseed(int seed)
    {
        Seed = seed;
        _random = new Random(seed);
    }

    /// <summary>Creation order of this world's objects and components, from 1.</summary>
    internal long NextCreationIndex() => ++_creations;

    internal static int NewSlot() => Interlocked.Increment(ref s_slotCount) - 1;

    internal T Get<T>(int slot, Func<Runtime?, T> make) where T : class
    {
        var slots = _slots;
        if ((uint)slot < (uint)slots.Length && slots[slot] is { } value) return Unsafe.As<T>(value);
        return Make(slot, make);
    }

    private T Make<T>(int slot, Func<Runtime?, T> make) where T : class
    {
        if (slot >= _slots.Length) Array.Resize(ref _slots, Math.Max(slot + 1, _slots.Length * 2));
        var made = make(Owner);
        _slots[slot] = made;
        return made;
    }
}
