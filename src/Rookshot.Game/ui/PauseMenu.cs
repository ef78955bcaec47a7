using Rookshot.Engine.Core;

namespace Rookshot.Game.ui;

public sealed class PauseMenu : Behaviour, IMenu
{
    private bool _isOpened;

    public bool IsOpened
    {
        get => _isOpened;
        private set => _isOpened = value;
    }

    public void Open() => IsOpened = true;

    public void Close() => IsOpened = false;
}
