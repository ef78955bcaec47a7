using System.Globalization;
using Rookshot.Engine.Core;
using Rookshot.Engine.Interface;
using Rookshot.Game.game;

namespace Rookshot.Game.ui;

/// <summary>The pause menu: game time stops while it is open, and it slides on real time.</summary>
public sealed class PauseMenu : Behaviour, IMenu
{
    [Serialized] private Text? _levelText;
    // Slides on real time, so that it moves while the game stands still.
    private readonly SlidingPanel _panel = new(realTime: true);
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
        UpdateFields();
        Time.Scale = 0f;
        GameMonitor.Instance!.IsOnPause = true;
        UIcontroller.Instance!.HideIngameUI();
        UIcontroller.Instance!.ShowBackGround();
        _panel.SlideIn();
    }

    public void Close()
    {
        IsOpened = false;
        Time.Scale = 1f;
        GameMonitor.Instance!.IsOnPause = false;
        UIcontroller.Instance!.ShowIngameUI();
        UIcontroller.Instance!.HideBackGround();
        _panel.SlideOut();
    }

    public void Resume() => Close();

    /// <summary>Goes to the start menu; the time scale stays as it is until "Main" starts again.</summary>
    public void MainMenu()
    {
        Level.CurrentLevel = null;
        InGameButtons.LoadMainMenuScene();
    }

    private void UpdateFields() => _levelText!.Value = PlayerPrefsWrapper.Level.ToString(CultureInfo.InvariantCulture);
}
