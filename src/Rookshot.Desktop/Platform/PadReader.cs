using System.Numerics;
using Raylib_cs;
using Rookshot.Engine.Input;

namespace Rookshot.Desktop.Platform;

/// <summary>
/// The first gamepad raylib sees, polled once a frame: its buttons as the game names them, the right
/// trigger as a button once it is pulled past half way, and the right stick with a dead zone. A pad
/// plugged in starts counting at its next frame; one pulled out simply reads as nothing held.
/// </summary>
internal sealed class PadReader
{
    private const int Pad = 0;
    private const float DeadZone = 0.2f;

    private static readonly (PadButton Button, GamepadButton Raylib)[] s_buttons =
    {
        (PadButton.A, GamepadButton.RightFaceDown),
        (PadButton.B, GamepadButton.RightFaceRight),
        (PadButton.Start, GamepadButton.MiddleRight),
        (PadButton.DpadUp, GamepadButton.LeftFaceUp),
        (PadButton.DpadDown, GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft),
        (PadButton.DpadRight, GamepadButton.LeftFaceRight),
    };

    private readonly bool[] _wasDown = new bool[Enum.GetValues<PadButton>().Length];

    public void Sample(InputSample sample)
    {
        if (!Raylib.IsGamepadAvailable(Pad))
        {
            Array.Clear(_wasDown);
            return;
        }
        foreach (var (button, raylib) in s_buttons) Report(sample, button, Raylib.IsGamepadButtonDown(Pad, raylib));
        // Triggers rest at -1 and read +1 fully pulled.
        Report(sample, PadButton.RightTrigger, Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.RightTrigger) > 0f);
        var stick = new Vector2(Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.RightX), -Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.RightY));
        sample.PadLook = stick.Length() < DeadZone ? Vector2.Zero : stick;
    }

    private void Report(InputSample sample, PadButton button, bool down)
    {
        ref bool was = ref _wasDown[(int)button];
        if (down && !was) sample.PadPressed.Add(button);
        else if (down) sample.PadHeld.Add(button);
        was = down;
    }
}
