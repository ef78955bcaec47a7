using Rookshot.Engine.Core;
using Rookshot.Engine.Scenes;
using Rookshot.Game.birds.utils;
using Rookshot.Game.game;

namespace Rookshot.Game.ui;

/// <summary>Level-changing operations for buttons: restart, the start menu, and stepping the stored level.</summary>
public sealed class InGameButtons : Behaviour
{
    private UIcontroller? _ui;

    protected override void OnStart() => _ui = GetComponent<UIcontroller>();

    /// <summary>Loads the active scene again in place of every loaded scene (in play, that is "Main").</summary>
    public static void Restart()
    {
        var scenes = CurrentScenes;
        scenes.Load(scenes.ActiveScene.Name, LoadMode.Single);
    }

    public static void LoadMainMenuScene() => CurrentScenes.Load(nameof(Utils.Scenes.StartMenuScene), LoadMode.Single);

    public void NextLevel()
    {
        PlayerPrefsWrapper.Level = PlayerPrefsWrapper.Level + 1;
        Level.CurrentLevel = null;
        Restart();
    }

    public void PreviousLevel()
    {
        PlayerPrefsWrapper.Level = PlayerPrefsWrapper.Level - 1;
        Level.CurrentLevel = null;
        Restart();
    }

    private static SceneLoader CurrentScenes => (Runtime.Current ?? throw new InvalidOperationException("no runtime is running")).Scenes;
}
