namespace Rookshot.Engine.Core;

/// <summary>
/// A value that each world has its own of, for a static facade to keep its state in: held in a
/// static readonly field, it reads the current world's value (made on first use) through the
/// thread's ambient context, so runtimes on different threads never share it.
/// </summary>
public sealed class WorldLocal<T> where T : class
{
    private readonly int _slot = WorldState.NewSlot();
    private readonly Func<Runtime?, T> _make;

    /// <param name="make">Makes a world's value; it is given the owning runtime, or null for a thread's loose state.</param>
    public WorldLocal(Func<Runtime?, T> make)
    {
        ArgumentNullException.ThrowIfNull(make);
        _make = make;
    }

    /// <summary>The current world's value: the current runtime's, or this thread's own with none current.</summary>
    public T Value => Ambient.Here.World.Get(_slot, _make);

    /// <summary>This runtime's value, whichever runtime is current.</summary>
    public T Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.State.Get(_slot, _make);
    }
}
