using Rookshot.Engine.Input;

namespace Rookshot.Desktop.Bot;

/// <summary>
/// Up to two keys held together, each for its own number of frames, then a pause of one frame. On a
/// pad the same gesture is made with its controls: the arrows as the right stick pushed fully over,
/// Tab as D-pad down, Enter as A, H as the right trigger.
/// </summary>
internal sealed class KeyGesture : Gesture
{
    private readonly Key _first;
    private readonly int _firstFrames;
    private readonly Key _second;
    private readonly int _secondFrames;
    private readonly bool _pad;
    private int _frame;

    public KeyGesture(Key first, int firstFrames, Key second = Key.None, int secondFrames = 0, bool pad = false)
    {
        _pad = pad;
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
        if (_pad)
        {
            HoldOnPad(sample, key);
            return;
        }
        if (_frame == 0) sample.KeysPressed.Add(key);
        else sample.KeysHeld.Add(key);
    }

    private void HoldOnPad(InputSample sample, Key key)
    {
        var stick = key switch
        {
            Key.Right => new System.Numerics.Vector2(1f, 0f),
            Key.Left => new System.Numerics.Vector2(-1f, 0f),
            Key.Up => new System.Numerics.Vector2(0f, 1f),
            Key.Down => new System.Numerics.Vector2(0f, -1f),
            _ => System.Numerics.Vector2.Zero,
        };
        if (stick != System.Numerics.Vector2.Zero)
        {
            sample.PadLook += stick;
            return;
        }
        var button = key switch
        {
            Key.Tab => PadButton.DpadDown,
            Key.H => PadButton.RightTrigger,
            _ => PadButton.A,
        };
        if (_frame == 0) sample.PadPressed.Add(button);
        else sample.PadHeld.Add(button);
    }

    public override string ToString() => $"keys {_first}×{_firstFrames} {_second}×{_secondFrames}";
}
