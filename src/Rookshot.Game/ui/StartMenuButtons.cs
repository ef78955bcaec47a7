using System.Globalization;
using Rookshot.Engine.Core;
using Rookshot.Engine.Interface;
using Rookshot.Engine.Scenes;
using Rookshot.Game.game;

namespace Rookshot.Game.ui;

/// <summary>
/// The start menu's buttons: change the stored level, reset it, and start the game. − and + look
/// disabled at the ends of the range the stored level reads in (pressing them still stores the step).
/// Under the number, the most stars won on that level for the fixed levels; from the first drawn
/// level on the scene is only chosen at play time, so there are none to show.
/// </summary>
public sealed class StartMenuButtons : Behaviour
{
    [Serialized] private Text? _levelText;
    [Serialized] private Button? _decreaseButton;
    [Serialized] private Button? _increaseButton;
    [Serialized] private StarRow? _stars;

    private static readonly string[] s_fixedScenes = Enum.GetNames<RSceneManager.Scenes>();

    protected override void OnStart()
    {
        // A level played on its own goes straight on, as if PLAY were pressed: the menu's world
        // (the sounds among it) comes along, as in a player's game.
        if (Runtime is { } runtime && RSceneManager.PlaysOnly(runtime))
        {
            LoadLevel();
            return;
        }
        if (_levelText is not null) ShowLevel();
        else ShowEnds();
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
    private void ShowLevel()
    {
        _levelText!.Value = PlayerPrefsWrapper.Level.ToString(CultureInfo.InvariantCulture);
        ShowEnds();
    }

    private void ShowEnds()
    {
        int level = PlayerPrefsWrapper.Level;
        if (_decreaseButton is not null) _decreaseButton.LooksDisabled = level <= 1;
        if (_increaseButton is not null) _increaseButton.LooksDisabled = level >= PlayerPrefsWrapper.MaxLevelReached;
        ShowStars(level);
    }

    private void ShowStars(int level)
    {
        if (_stars is null) return;
        bool fixedLevel = level >= 1 && level <= s_fixedScenes.Length;
        _stars.Object.SetActive(fixedLevel);
        if (fixedLevel) _stars.Show(LevelRecords.Read(s_fixedScenes[level - 1]).Stars ?? 0, animate: false);
    }
}
