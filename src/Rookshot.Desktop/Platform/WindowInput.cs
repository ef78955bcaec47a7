using System.Numerics;
using Raylib_cs;
using Rookshot.Engine.Input;

namespace Rookshot.Desktop.Platform;

/// <summary>
/// The window's mouse, touches and keys, in the engine's terms. The left button is the primary
/// pointer (and, with no real touches, the engine's first touch); positions are viewport pixels from
/// the bottom-left; a press that starts on the letterbox bars is ignored until it is released.
/// Presses and releases go through an <see cref="InputQueue"/>, so one that is shorter than a frame
/// is still seen: keys come from raylib's key queue (presses only: a key already up again gets its
/// release on the next frame), the left button from the OS's own events (a second X connection on
/// Linux, the window's messages on Windows, an event monitor on macOS), and from raylib's per-frame
/// states where those cannot be had.
/// </summary>
internal sealed class WindowInput : IInputSource, IDisposable
{
    private readonly PadReader _pad = new();

    private readonly GameWindow _window;
    private readonly InputQueue _queue = new();
    private readonly IButtonSource? _buttons;
    private Dictionary<int, Vector2> _touches = new();
    private Dictionary<int, Vector2> _previousTouches = new();

    public WindowInput(GameWindow window)
    {
        _window = window;
        string reason = "no button events on this system";
        _buttons = OperatingSystem.IsLinux() ? XButtonReader.TryOpen(out reason)
            : OperatingSystem.IsWindows() ? WindowsButtonReader.TryOpen(out reason)
            : OperatingSystem.IsMacOS() ? MacEventMonitor.TryOpen(out reason)
            : null;
        if (_buttons is null) Console.Error.WriteLine($"rookshot: clicks shorter than a frame may be missed: {reason}");
    }

    public void Sample(long frame, InputSample sample)
    {
        var box = _window.Letterbox;
        bool onPicture = box.ToViewport(Raylib.GetMousePosition(), out var live);
        if (_buttons is not null) TakeButtons(box);
        else FollowButtonState(onPicture, live);
        TakeKeys();

        _queue.BeginFrame();
        var position = live;
        while (_queue.TryTake(out var t))
        {
            if (t.IsPointer)
            {
                position = t.Position;
                if (t.Down) sample.PointerPressed = true;
                else sample.PointerReleased = true;
            }
            else if (t.Down)
            {
                sample.KeysPressed.Add(t.Key);
            }
        }
        sample.PointerHeld = _queue.IsHeld(Key.None);
        sample.PointerPosition = position;
        foreach (var (key, _) in KeyMap.Pairs)
        {
            if (_queue.IsHeld(key) && !sample.KeysPressed.Contains(key)) sample.KeysHeld.Add(key);
        }
        SampleTouches(box, sample);
        _pad.Sample(sample);
    }

    private void TakeButtons(in Letterbox box)
    {
        while (_buttons!.TryTake(out bool down, out var at))
        {
            bool onPicture = box.ToViewport(at, out var p);
            if (!down) _queue.Release(Key.None, p);
            else if (onPicture) _queue.Press(Key.None, p);
        }
    }

    /// <summary>Where no button events can be read: the per-frame states, which miss a click that begins and ends between two frames.</summary>
    private void FollowButtonState(bool onPicture, Vector2 live)
    {
        if (!_queue.IsQueuedDown(Key.None))
        {
            if (Raylib.IsMouseButtonPressed(MouseButton.Left) && onPicture) _queue.Press(Key.None, live);
        }
        else if (!Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            // Released (or lost, when the window lost focus mid-press): either way the press is over.
            _queue.Release(Key.None, live);
        }
    }

    private void TakeKeys()
    {
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            var key = KeyMap.FromRaylib(code);
            if (key != Key.None) _queue.Press(key, Vector2.Zero);
        }
        foreach (var (key, raylibKey) in KeyMap.Pairs)
        {
            bool down = Raylib.IsKeyDown(raylibKey);
            if (_queue.IsQueuedDown(key) && !down) _queue.Release(key, Vector2.Zero);
            // Down without a queued press (raylib's key queue was full): the state still tells.
            else if (!_queue.IsQueuedDown(key) && down && Raylib.IsKeyPressed(raylibKey)) _queue.Press(key, Vector2.Zero);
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

    public void Dispose() => _buttons?.Dispose();
}
