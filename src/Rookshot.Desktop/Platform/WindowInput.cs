using System.Numerics;
using Raylib_cs;
using Rookshot.Engine.Input;

namespace Rookshot.Desktop.Platform;

/// <summary>
/// The window's mouse, touches and keys, in the engine's terms. The left button is the primary
/// pointer (and, with no real touches, the engine's first touch); positions are viewport pixels from
/// the bottom-left; a press that starts on the letterbox bars is ignored until it is released.
/// </summary>
internal sealed class WindowInput : IInputSource
{
    private readonly GameWindow _window;
    private Dictionary<int, Vector2> _touches = new();
    private Dictionary<int, Vector2> _previousTouches = new();
    private bool _tracking;

    public WindowInput(GameWindow window) => _window = window;

    public void Sample(long frame, InputSample sample)
    {
        var box = _window.Letterbox;
        bool onPicture = box.ToViewport(Raylib.GetMousePosition(), out var position);
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (!_tracking && Raylib.IsMouseButtonPressed(MouseButton.Left) && onPicture)
        {
            _tracking = true;
            sample.PointerPressed = true;
        }
        else if (_tracking && !down)
        {
            // Released (or lost, when the window lost focus mid-press): either way the press is over.
            _tracking = false;
            sample.PointerReleased = true;
        }
        sample.PointerHeld = _tracking;
        sample.PointerPosition = position;
        SampleTouches(box, sample);
        foreach (var (key, raylibKey) in KeyMap.Pairs)
        {
            if (Raylib.IsKeyPressed(raylibKey)) sample.KeysPressed.Add(key);
            else if (Raylib.IsKeyDown(raylibKey)) sample.KeysHeld.Add(key);
        }
    }

    /// <summary>
    /// Real touches, where raylib reports more than the one point it makes up from the mouse; with
    /// none reported, the engine lets the pointer stand in for the first touch.
    /// </summary>
    private void SampleTouches(in Letterbox box, InputSample sample)
    {
        (_previousTouches, _touches) = (_touches, _previousTouches);
        _touches.Clear();
        int count = Raylib.GetTouchPointCount();
        if (count > 1)
        {
            for (int i = 0; i < count; i++)
            {
                int id = Raylib.GetTouchPointId(i);
                box.ToViewport(Raylib.GetTouchPosition(i), out var p);
                _touches[id] = p;
                if (_previousTouches.TryGetValue(id, out var before))
                {
                    var delta = p - before;
                    sample.Touches.Add(new Touch(id, p, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
                }
                else
                {
                    sample.Touches.Add(new Touch(id, p, Vector2.Zero, TouchPhase.Began));
                }
            }
        }
        if (_previousTouches.Count < 2) return;
        foreach (var (id, p) in _previousTouches)
        {
            if (!_touches.ContainsKey(id)) sample.Touches.Add(new Touch(id, p, Vector2.Zero, TouchPhase.Ended));
        }
    }
}
