namespace Rookshot.Engine.Input;

/// <summary>What the player last pressed something on, so hints can name the right buttons.</summary>
public enum InputDevice
{
    Pointer,
    Keyboard,
    Pad,
}
