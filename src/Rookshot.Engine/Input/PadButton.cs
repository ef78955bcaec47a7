namespace Rookshot.Engine.Input;

/// <summary>The gamepad controls the game reads, named as scripted input names them (the right trigger counts as a button).</summary>
public enum PadButton
{
    A,
    B,
    Start,
    DpadUp,
    DpadDown,
    DpadLeft,
    DpadRight,
    RightTrigger,
}
