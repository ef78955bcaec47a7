using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Interface;
using Rookshot.Game.game;

namespace Rookshot.Game.ui;

/// <summary>The menu shown when a level is failed: try the same level again.</summary>
public sealed class FailMenu : Behaviour, IMenu
{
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
        UIcontroller.Instance!.ShowBackGround();
        UIcontroller.Instance!.HideIngameUI();
        IsOpened = true;
        MenuSlide.To(_rect, Vector2.Zero);
    }

    public void Close()
    {
        UIcontroller.Instance!.HideBackGround();
        UIcontroller.Instance!.ShowIngameUI();
        IsOpened = false;
        MenuSlide.To(_rect, _startPos);
    }

    /// <summary>Reloads the level scene; the scene manager reloads the monitor (and so this menu) while it waits.</summary>
    public void Restart() => RSceneManager.Instance!.ReloadGame();

    private static void UpdateFields()
    {
    }
}
