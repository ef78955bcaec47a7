namespace Rookshot.Game.ui;

/// <summary>What the crow pointer is showing the way to.</summary>
public enum PointerLook
{
    /// <summary>A crow the player can see from where they stand, once they turn to it.</summary>
    Crow,

    /// <summary>A crow something stands in front of, from where the player stands.</summary>
    Behind,

    /// <summary>No crow can be seen from here: the hookable board that brings the player closer.</summary>
    Board,
}
