using System.Globalization;
using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Interface;
using Rookshot.Game.game;

namespace Rookshot.Game.ui;

/// <summary>The pause menu: game time stops while it is open, and it slides on real time.</summary>
public sealed class PauseMenu : Behaviour, IMenu
{
    [Serialized] private Text? _levelText;
    private Vector2 _startPos;
    private RectTransform? _rect;
    private bool _isOpened;

    public bool IsOpened
    {
        get => _isOpened;
        private set => _isOpened = value;
    }

    protected override void OnStart()
    {
        _rect = Transform as RectTransform;
        if (_rect is not null) _startPos = _rect.AnchoredPosition;
    }

    public void Open()
    {
        IsOpened = true;
        UpdateFields();
        Time.Scale = 0f;
        GameMonitor.Instance!.IsOnPause = true;
        UIcontroller.Instance!.HideIngameUI();
        UIcontroller.Instance!.ShowBackGround();
        MenuSlide.To(_rect, Vector2.Zero, realTime: true);
    }

    public void Close()
    {
        IsOpened = false;
        Time.Scale = 1f;
        GameMonitor.Instance!.IsOnPause = false;
        UIcontroller.Instance!.ShowIngameUI();
        UIcontroller.Instance!.HideBackGround();
        MenuSlide.To(_rect, _startPos, realTime: true);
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
