using Rookshot.Engine.Input;

namespace Rookshot.Desktop.Bot;

/// <summary>Up to two keys held together, each for its own number of frames, then a pause of one frame.</summary>
internal sealed class KeyGesture : Gesture
{
    private readonly Key _first;
    private readonly int _firstFrames;
    private readonly Key _second;
    private readonly int _secondFrames;
    private int _frame;

    public KeyGesture(Key first, int firstFrames, Key second = Key.None, int secondFrames = 0)
    {
        _first = first;
        _firstFrames = first == Key.None ? 0 : Math.Max(1, firstFrames);
        _second = second;
        _secondFrames = second == Key.None ? 0 : Math.Max(1, secondFrames);
    }

    public override bool Emit(InputSample sample)
    {
        if (_frame > Math.Max(_firstFrames, _secondFrames)) return false;
        Hold(sample, _first, _firstFrames);
        Hold(sample, _second, _secondFrames);
        _frame++;
        return true;
    }

    private void Hold(InputSample sample, Key key, int frames)
    {
        if (key == Key.None || _frame >= frames) return;
        if (_frame == 0) sample.KeysPressed.Add(key);
        else sample.KeysHeld.Add(key);
    }

    public override string ToString() => $"keys {_first}×{_firstFrames} {_second}×{_secondFrames}";
}
