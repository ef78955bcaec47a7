namespace Rookshot.Game.ui;

/// <summary>A menu that slides in when opened and back to its rest position when closed.</summary>
public interface IMenu
{
    bool IsOpened { get; }

    void Open();

    void Close();
}
