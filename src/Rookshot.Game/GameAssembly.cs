using Rookshot.Engine.Scenes;

namespace Rookshot.Game;

/// <summary>Makes the game's types, layers and assets known to the engine; hosts call it once at start-up.</summary>
public static class GameAssembly
{
    private static bool s_registered;

    public static void Register()
    {
        if (s_registered) return;
        s_registered = true;
        TypeRegistry.Register(typeof(GameAssembly).Assembly);
        birds.BirdModels.Register();
        services.GameSounds.Register();
        weapons.WeaponModels.Register();
    }
}
