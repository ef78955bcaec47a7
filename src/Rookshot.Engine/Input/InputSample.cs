using System.Numerics;

namespace Rookshot.Engine.Input;

/// <summary>
/// What an input source reports for one frame. The runtime hands the same instance to the source
/// every frame after clearing it, so sampling allocates nothing.
/// </summary>
public sealed class InputSample
{
    /// <summary>The primary pointer is down at the end of the frame.</summary>
    public bool PointerHeld { get; set; }

    /// <summary>The pointer went down during the frame (it may also have come up again).</summary>
    public bool PointerPressed { get; set; }

    /// <summary>The pointer came up during the frame.</summary>
    public bool PointerReleased { get; set; }

    /// <summary>Pointer position in viewport pixels, origin bottom-left.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>Real touches, when the platform has them; empty means the pointer stands in for the first touch.</summary>
    public List<Touch> Touches { get; } = new();

    public List<Key> KeysPressed { get; } = new();

    public List<Key> KeysHeld { get; } = new();

    /// <summary>Pad controls that went down this frame.</summary>
    public List<PadButton> PadPressed { get; } = new();

    /// <summary>Pad controls held down (those pressed this frame count as held without being listed).</summary>
    public List<PadButton> PadHeld { get; } = new();

    /// <summary>The pad's right stick, each axis -1..1, y up; zero without a pad.</summary>
    public Vector2 PadLook { get; set; }

    public void Clear()
    {
        PointerPressed = false;
        PointerReleased = false;
        Touches.Clear();
        KeysPressed.Clear();
        KeysHeld.Clear();
        PadPressed.Clear();
        PadHeld.Clear();
        PadLook = Vector2.Zero;
    }
}
