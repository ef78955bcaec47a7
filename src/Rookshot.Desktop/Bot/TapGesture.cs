/*
 * Plays a tap at a fixed point frame by frame, with a counter choosing press, hold, release or
 * end.
 */
using System.Numerics;
using Rookshot.Engine.Input;

namespace Rookshot.Desktop.Bot;

/// <summary>A quick press and release at one point: well under the slingshot's 0.3 s.</summary>
internal sealed class TapGesture : Gesture
{
    private readonly Vector2 _at;
    /// <summary>
    /// At least 1: frame 0 is taken by the press, and the release comes on the frame of this
    /// number.
    /// </summary>
    private readonly int _holdFrames;
    private int _frame;

    public TapGesture(Vector2 at, int holdFrames = 3)
    {
        _at = at;
        _holdFrames = holdFrames;
    }

    public override bool Emit(InputSample sample)
    {
        sample.PointerPosition = _at;
        if (_frame == 0)
        {
            sample.PointerPressed = true;
            sample.PointerHeld = true;
        }
        else if (_frame < _holdFrames)
        {
            sample.PointerHeld = true;
        }
        else if (_frame == _holdFrames)
        {
            // With 3 hold frames, frames 0 to 2 are held and frame 3 releases.
            sample.PointerReleased = true;
            sample.PointerHeld = false;
        }
        else
        {
            return false;
        }
        _frame++;
        return true;
    }

    public override string ToString() => $"tap {_at}";
}
