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
    private readonly HashSet<PadButton> _padPressed = new();
    private readonly HashSet<PadButton> _padHeld = new();
    private Vector2 _lastPosition;
    private bool _wasHeld;
    private bool _stickWasOut;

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

    public bool PadPressed(PadButton button) => _padPressed.Contains(button);

    public bool PadHeld(PadButton button) => _padHeld.Contains(button);

    /// <summary>The pad's right stick this frame (-1..1 each way, y up).</summary>
    public Vector2 PadLook { get; private set; }

    /// <summary>The device of the latest press (a pad's stick counts when it is pushed well over).</summary>
    public InputDevice LastDevice { get; private set; } = InputDevice.Pointer;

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
        _padPressed.Clear();
        foreach (var b in _sample.PadPressed) _padPressed.Add(b);
        _padHeld.Clear();
        foreach (var b in _sample.PadHeld) _padHeld.Add(b);
        foreach (var b in _sample.PadPressed) _padHeld.Add(b);
        PadLook = _sample.PadLook;
        if (PointerPressed) LastDevice = InputDevice.Pointer;
        if (_sample.KeysPressed.Count > 0) LastDevice = InputDevice.Keyboard;
        bool stickOut = PadLook.LengthSquared() > 0.25f;
        if (_sample.PadPressed.Count > 0 || (stickOut && !_stickWasOut)) LastDevice = InputDevice.Pad;
        _stickWasOut = stickOut;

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
