namespace Rookshot.Engine.Interface;

/// <summary>The pointer's look that the UI asks for; a window host shows it with the platform's cursors.</summary>
public enum PointerCursor
{
    Default,
    PointingHand,
}
