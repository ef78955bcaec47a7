using Rookshot.Engine.Core;
using Rookshot.Game.game;

namespace Rookshot.Game.ui;

public sealed class InGameUI : Behaviour
{
    public void Reload()
    {
    }

    public void SetProgressBarValue(float value, Action action)
    {
    }

    public void CallPerfect()
    {
    }

    public void Pause() => UIcontroller.Instance!.ShowMenu<PauseMenu>();

    public void Restart()
    {
        GameMonitor.Instance!.Reload();
        RSceneManager.Instance!.ReloadGame();
    }
}
