using System.Globalization;
using Rookshot.Engine.Core;
using Rookshot.Engine.Interface;
using Rookshot.Game.game;

namespace Rookshot.Game.ui;

/// <summary>The menu shown when a level is won: the won level's number and the way on.</summary>
public sealed class WinMenu : Behaviour, IMenu
{
    [Serialized] private Text? _levelText;
    private readonly SlidingPanel _panel = new(realTime: false);
    private bool _isOpened;

    public bool IsOpened
    {
        get => _isOpened;
        private set => _isOpened = value;
    }

    protected override void OnStart() => _panel.Capture(Transform);

    public void Open()
    {
        IsOpened = true;
        UIcontroller.Instance!.ShowBackGround();
        UIcontroller.Instance!.HideIngameUI();
        UpdateFields();
        _panel.SlideIn();
    }

    public void Close()
    {
        IsOpened = false;
        _panel.SlideOut();
        UIcontroller.Instance!.ShowIngameUI();
        UIcontroller.Instance!.HideBackGround();
    }

    /// <summary>Reloads the game state, then swaps the finished level scene for the stored level's.</summary>
    public void NextLevel()
    {
        GameMonitor.Instance!.Reload();
        var manager = RSceneManager.Instance!;
        manager.StartRoutine(manager.LoadAppropriateScene());
    }

    // The stored level was raised before the menu opened: one less is the level just won.
    private void UpdateFields() => _levelText!.Value = (PlayerPrefsWrapper.Level - 1).ToString(CultureInfo.InvariantCulture);
}
