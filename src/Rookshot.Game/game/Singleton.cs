using Rookshot.Engine.Core;

namespace Rookshot.Game.game;

/// <summary>The registered instance of one of the game's long-lived components, one per world.</summary>
internal static class Singleton<T> where T : Component
{
    private sealed class Slot
    {
        public T? Instance;
    }

    private static readonly WorldLocal<Slot> s_slot = new(static _ => new Slot());

    /// <summary>The current world's registered instance (possibly destroyed since).</summary>
    public static T? Instance
    {
        get => s_slot.Value.Instance;
        set => s_slot.Value.Instance = value;
    }

    /// <summary>True when another live instance is registered; a destroyed one counts as absent.</summary>
    public static bool IsRival(T self) => Instance is { IsAlive: true } registered && registered != self;
}
