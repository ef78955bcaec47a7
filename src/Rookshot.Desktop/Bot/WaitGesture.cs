using Rookshot.Engine.Input;

namespace Rookshot.Desktop.Bot;

/// <summary>Keeps the finger off the screen for a number of frames.</summary>
internal sealed class WaitGesture : Gesture
{
    private int _frames;

    public WaitGesture(int frames) => _frames = frames;

    public override bool Emit(InputSample sample)
    {
        if (_frames-- <= 0) return false;
        sample.PointerHeld = false;
        return true;
    }

    public override string ToString() => "wait";
}
