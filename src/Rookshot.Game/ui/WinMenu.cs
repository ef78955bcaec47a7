using System.Globalization;
using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Interface;
using Rookshot.Game.game;

namespace Rookshot.Game.ui;

/// <summary>The menu shown when a level is won: the won level's number and the way on.</summary>
public sealed class WinMenu : Behaviour, IMenu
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
        UIcontroller.Instance!.ShowBackGround();
        UIcontroller.Instance!.HideIngameUI();
        UpdateFields();
        MenuSlide.To(_rect, Vector2.Zero);
    }

    public void Close()
    {
        IsOpened = false;
        MenuSlide.To(_rect, _startPos);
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
