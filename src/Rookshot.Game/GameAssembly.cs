using Rookshot.Engine.Scenes;

namespace Rookshot.Game;

/// <summary>Makes the game's types, layers and assets known to the engine; hosts call it once at start-up.</summary>
public static class GameAssembly
{
    private static readonly object s_gate = new();
    private static bool s_registered;

    /// <summary>Safe to call from several threads: a host may start reading scenes on another while it opens its window.</summary>
    public static void Register()
    {
        lock (s_gate)
        {
            if (s_registered) return;
            TypeRegistry.Register(typeof(GameAssembly).Assembly);
            birds.BirdModels.Register();
            services.GameSounds.Register();
            weapons.WeaponModels.Register();
            s_registered = true;
        }
    }
}
