using Rookshot.Engine.Core;

namespace Rookshot.Game.game;

/// <summary>The singleton rule the game's long-lived components share.</summary>
internal static class Singleton
{
    /// <summary>
    /// True when <paramref name="registered"/> is another live instance in the same world as
    /// <paramref name="self"/>. A destroyed instance, or one left behind in a world that has been
    /// closed (tests run many worlds in one process), counts as absent.
    /// </summary>
    public static bool IsRival(Component? registered, Component self) =>
        registered is { IsAlive: true } && registered != self && registered.Object.Runtime == self.Object.Runtime;
}
