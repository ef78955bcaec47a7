using Rookshot.Engine.Core;
using Rookshot.Game.game;

namespace Rookshot.Game.ui;

/// <summary>The menu shown when a level is failed: try the same level again.</summary>
public sealed class FailMenu : Behaviour, IMenu
{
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
        UIcontroller.Instance!.ShowBackGround();
        UIcontroller.Instance!.HideIngameUI();
        IsOpened = true;
        _panel.SlideIn();
    }

    public void Close()
    {
        UIcontroller.Instance!.HideBackGround();
        UIcontroller.Instance!.ShowIngameUI();
        IsOpened = false;
        _panel.SlideOut();
    }

    /// <summary>Reloads the level scene; the scene manager reloads the monitor (and so this menu) while it waits.</summary>
    public void Restart() => RSceneManager.Instance!.ReloadGame();

    private static void UpdateFields()
    {
    }
}
