using System.Numerics;
using Rookshot.Engine.Core;

namespace Rookshot.Engine.Input;

/// <summary>
/// The frame's input, fixed when the frame begins: the primary pointer (pressed, held, released,
/// position in screen pixels from the bottom-left), touches, and keys pressed this frame.
/// Without real touches the pointer is also the first touch, so dragging works with a mouse.
/// </summary>
public sealed class InputState
{
    private readonly InputSample _sample = new();
    private readonly List<Touch> _touches = new();
    private readonly HashSet<Key> _pressed = new();
    private readonly HashSet<Key> _held = new();
    private Vector2 _lastPosition;
    private bool _wasHeld;

    internal InputState(IInputSource source) => Source = source;

    /// <summary>The current runtime's input.</summary>
    public static InputState Current => Runtime.Current?.Input ?? throw new InvalidOperationException("no runtime is running");

    public IInputSource Source { get; set; }

    public bool PointerPressed { get; private set; }

    public bool PointerHeld { get; private set; }

    public bool PointerReleased { get; private set; }

    public Vector2 PointerPosition { get; private set; }

    /// <summary>Pointer movement since the previous frame (zero on the frame it went down).</summary>
    public Vector2 PointerDelta { get; private set; }

    public int TouchCount => _touches.Count;

    public Touch GetTouch(int index) => _touches[index];

    public bool KeyPressed(Key key) => _pressed.Contains(key);

    public bool KeyHeld(Key key) => _held.Contains(key);

    internal void Sample(long frame)
    {
        _sample.Clear();
        Source.Sample(frame, _sample);
        PointerPressed = _sample.PointerPressed;
        PointerReleased = _sample.PointerReleased;
        PointerHeld = _sample.PointerHeld;
        PointerPosition = _sample.PointerPosition;
        PointerDelta = PointerPressed || !_wasHeld ? Vector2.Zero : PointerPosition - _lastPosition;
        _pressed.Clear();
        foreach (var k in _sample.KeysPressed) _pressed.Add(k);
        _held.Clear();
        foreach (var k in _sample.KeysHeld) _held.Add(k);
        foreach (var k in _sample.KeysPressed) _held.Add(k);

        _touches.Clear();
        if (_sample.Touches.Count > 0)
        {
            _touches.AddRange(_sample.Touches);
        }
        else if (PointerPressed || PointerHeld || PointerReleased)
        {
            var phase = PointerPressed ? TouchPhase.Began
                : PointerReleased ? TouchPhase.Ended
                : PointerDelta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
            _touches.Add(new Touch(0, PointerPosition, PointerDelta, phase));
        }
        _wasHeld = PointerHeld;
        _lastPosition = PointerPosition;
    }
}
