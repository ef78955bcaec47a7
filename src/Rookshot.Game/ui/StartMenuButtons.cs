using System.Globalization;
using Rookshot.Engine.Core;
using Rookshot.Engine.Interface;
using Rookshot.Engine.Scenes;
using Rookshot.Game.game;

namespace Rookshot.Game.ui;

/// <summary>The start menu's buttons: change the stored level, reset it, and start the game.</summary>
public sealed class StartMenuButtons : Behaviour
{
    [Serialized] private Text? _levelText;

    protected override void OnStart()
    {
        if (_levelText is not null) ShowLevel();
    }

    public void LoadLevel() => (Runtime ?? Runtime.Current!).Scenes.Load("Main", LoadMode.Single);

    public void ResetProgress()
    {
        PlayerPrefsWrapper.Level = 1;
        ShowLevel();
    }

    public void IncreaseLevel()
    {
        PlayerPrefsWrapper.Level = PlayerPrefsWrapper.Level + 1;
        ShowLevel();
    }

    public void DecreaseLevel()
    {
        PlayerPrefsWrapper.Level = PlayerPrefsWrapper.Level - 1;
        ShowLevel();
    }

    // The text shows the level read back, so the store's clamping is what the player sees.
    private void ShowLevel() => _levelText!.Value = PlayerPrefsWrapper.Level.ToString(CultureInfo.InvariantCulture);
}
