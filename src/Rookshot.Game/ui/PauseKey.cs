using Rookshot.Engine.Core;
using Rookshot.Engine.Input;
using Rookshot.Game.game;
using Rookshot.Game.weapons;

namespace Rookshot.Game.ui;

/// <summary>
/// Esc on the desktop: opens the pause menu during play (not once the level has ended, nor over
/// another menu) and resumes from it. Over the settings panel Esc is the panel's. Put it on the UI
/// controller's object. It also hands Tab, the arrows and Enter to the menus whenever the level is not
/// being played, and keeps them for the weapons while it is.
/// </summary>
public sealed class PauseKey : Behaviour
{
    private Hook? _hook;

    protected override void OnUpdate()
    {
        if (Runtime is { } rt) rt.Ui.KeyNavigation = PlayState.HookInPlay(rt, ref _hook) is null;
        var input = InputState.Current;
        // A pad's Start pauses and resumes; over the settings it does nothing.
        bool start = input.PadPressed(PadButton.Start);
        if (!input.KeyPressed(Key.Escape) && !start) return;
        if (SettingsPanel.Instance is { OwnsEscape: true }) return;
        if (UIcontroller.Instance is not { IsAlive: true } ui) return;
        PauseMenu? pause = null;
        bool anyOpen = false;
        var menus = ui.Menus;
        for (int i = 0; i < menus.Count; i++)
        {
            if (menus[i] is PauseMenu p) pause = p;
            anyOpen |= menus[i].IsOpened;
        }
        if (pause is null) return;
        if (pause.IsOpened) pause.Resume();
        else if (!anyOpen && GameMonitor.Instance is { IsGameEnded: false }) ui.ShowMenu<PauseMenu>();
    }
}
