/*
 * Chains gestures into one by passing each frame to the current step until that step reports its
 * end.
 */
using Rookshot.Engine.Input;

namespace Rookshot.Desktop.Bot;

/// <summary>Gestures one after another.</summary>
internal sealed class SequenceGesture : Gesture
{
    private readonly Gesture[] _steps;
    private int _index;

    public SequenceGesture(params Gesture[] steps) => _steps = steps;

    public override bool Emit(InputSample sample)
    {
        while (_index < _steps.Length)
        {
            if (_steps[_index].Emit(sample)) return true;
            // The next step gets this same sample, so changing steps costs no frame.
            _index++;
        }
        return false;
    }

    public override string ToString() => string.Join(", then ", _steps.Select(s => s.ToString()));
}
