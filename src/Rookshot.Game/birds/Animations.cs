namespace Rookshot.Game.birds;

/// <summary>The animations of a bird; each name is the name of the animator state that plays it.</summary>
public enum Animations
{
    ruffle = 0,
    preen = 1,
    peck = 2,
    sing = 3,
    fly = 4,
    Idle = 5,
}
