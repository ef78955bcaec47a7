namespace Rookshot.Game.ui;

/// <summary>Where the crow pointer sits: on an edge of the play view, or over its target on the screen.</summary>
public enum PointerSide
{
    OnScreen,
    Left,
    Right,
    Up,
    Down,
}
