namespace Rookshot.Engine.Tweening;

/// <summary>How a looping tween begins its next loop.</summary>
public enum LoopMode
{
    /// <summary>Every loop plays from the start value to the end value again.</summary>
    Restart,

    /// <summary>Every second loop plays backward, through the same easing, so it retraces the loop before.</summary>
    Yoyo,
}
