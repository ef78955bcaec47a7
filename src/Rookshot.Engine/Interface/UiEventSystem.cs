using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Input;

namespace Rookshot.Engine.Interface;

/// <summary>
/// The runtime's UI: its canvases in drawing order, button events, and the labels of the GUI pass.
/// Once a frame, before the per-frame hooks, the pointer is turned into button clicks: a button
/// pressed and released under the pointer (the topmost thing that catches it) fires on the release.
/// A press that begins on a button, a slider or a panel (a raycast-target graphic) belongs to the UI
/// until it is released: the world's pointer users ask <see cref="PointerOwnedByUi"/> and leave it alone.
/// </summary>
public sealed class UiEventSystem
{
    private readonly Runtime _runtime;
    private readonly List<Canvas> _canvases = new();
    private readonly List<GuiLabel> _labels = new();
    private readonly List<Button> _focusable = new();
    private Button? _focused;
    private long _labelsFrame = -1;
    private Button? _pressed;
    private bool _ownedByUi;

    internal UiEventSystem(Runtime runtime) => _runtime = runtime;

    /// <summary>Live canvases, back to front (sort order, then creation order).</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>The button the pointer went down on, while it is held.</summary>
    public Button? PressedButton => _pressed;

    /// <summary>
    /// The press held now (or released this frame) began on the UI: its release is no tap and its drag
    /// no look for the world. False once the pointer is up.
    /// </summary>
    public bool PointerOwnedByUi => _ownedByUi;

    /// <summary>The pointer's look for where it rests now: a pointing hand over a usable button (or while pressing one).</summary>
    public PointerCursor Cursor
    {
        get
        {
            var input = _runtime.Input;
            if (_pressed is not null) return PointerCursor.PointingHand;
            if (input.PointerHeld) return PointerCursor.Default;
            return ButtonAt(input.PointerPosition) is not null ? PointerCursor.PointingHand : PointerCursor.Default;
        }
    }

    /// <summary>The labels drawn by this frame's GUI pass (none before it has run).</summary>
    public IReadOnlyList<GuiLabel> GuiLabels => _labelsFrame == _runtime.Clock.FrameCount ? _labels : Array.Empty<GuiLabel>();

    /// <summary>Forgets the previous pass's labels; the GUI pass begins with it.</summary>
    internal void BeginGuiPass()
    {
        _labels.Clear();
        _labelsFrame = _runtime.Clock.FrameCount;
    }

    internal void AddLabel(in GuiLabel label)
    {
        // A label drawn outside the pass (a test's, say) starts this frame's list rather than joining an old one.
        if (_labelsFrame != _runtime.Clock.FrameCount) BeginGuiPass();
        _labels.Add(label);
    }

    internal void AddCanvas(Canvas canvas)
    {
        _canvases.Add(canvas);
        SortCanvases();
    }

    internal void RemoveCanvas(Canvas canvas) => _canvases.Remove(canvas);

    internal void SortCanvases()
    {
        // Insertion sort: stable, allocation-free, and the list is nearly always in order already.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && Compare(_canvases[j], c) > 0)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
    }

    private static int Compare(Canvas a, Canvas b)
    {
        int c = a.SortOrder.CompareTo(b.SortOrder);
        return c != 0 ? c : a.CreationIndex.CompareTo(b.CreationIndex);
    }

    /// <summary>
    /// Whether Tab, the arrow keys and Enter (and a pad's D-pad and A) drive the UI this frame (a focus moves between buttons,
    /// Enter presses the focused one, or with none focused the default one). The game turns it off during play, where those keys are its own.
    /// </summary>
    public bool KeyNavigation { get; set; } = true;

    /// <summary>The button the keyboard focus rests on (drawn with a ring); null until a key moves it.</summary>
    public Button? Focused => _focused is { IsUsable: true } f && Reachable(f) ? f : null;

    /// <summary>Moves the focus to the next (or previous) button a click could reach, in reading order.</summary>
    public void MoveFocus(int step)
    {
        _focusable.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (canvas.IsActive && !IsNested(canvas)) CollectButtons(canvas.Transform);
        }
        for (int i = _focusable.Count - 1; i >= 0; i--)
        {
            if (!Reachable(_focusable[i])) _focusable.RemoveAt(i);
        }
        if (_focusable.Count == 0)
        {
            _focused = null;
            return;
        }
        _focusable.Sort(s_readingOrder);
        int at = _focused is null ? -1 : _focusable.IndexOf(_focused);
        at = at < 0 ? (step > 0 ? 0 : _focusable.Count - 1) : ((at + step) % _focusable.Count + _focusable.Count) % _focusable.Count;
        _focused = _focusable[at];
    }

    private void ProcessKeys()
    {
        var input = _runtime.Input;
        if (!KeyNavigation) return;
        bool back = input.KeyHeld(Key.LeftShift) || input.KeyHeld(Key.RightShift);
        if (input.KeyPressed(Key.Tab)) MoveFocus(back ? -1 : 1);
        if (input.KeyPressed(Key.Down) || input.KeyPressed(Key.Right) || input.PadPressed(PadButton.DpadDown) || input.PadPressed(PadButton.DpadRight)) MoveFocus(1);
        if (input.KeyPressed(Key.Up) || input.KeyPressed(Key.Left) || input.PadPressed(PadButton.DpadUp) || input.PadPressed(PadButton.DpadLeft)) MoveFocus(-1);
        if (input.KeyPressed(Key.Enter) || input.PadPressed(PadButton.A))
        {
            if (Focused is { } f) f.Click();
            else if (DefaultButton() is { } d) d.Click();
        }
    }

    /// <summary>The first default button, in reading order, that a click could reach; null when there is none.</summary>
    public Button? DefaultButton()
    {
        _focusable.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (canvas.IsActive && !IsNested(canvas)) CollectButtons(canvas.Transform);
        }
        Button? best = null;
        for (int i = 0; i < _focusable.Count; i++)
        {
            var b = _focusable[i];
            if (!b.IsDefault || !Reachable(b)) continue;
            if (best is null || s_readingOrder(b, best) < 0) best = b;
        }
        _focusable.Clear();
        return best;
    }

    private void CollectButtons(Transform t)
    {
        var obj = t.Object;
        if (!obj.ActiveInHierarchy || !obj.IsAlive) return;
        if (obj.GetComponent<Button>() is { IsUsable: true } b && !_focusable.Contains(b)) _focusable.Add(b);
        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++) CollectButtons(children[i]);
    }

    /// <summary>A click at the button's centre would reach it: on screen and not under a panel.</summary>
    private bool Reachable(Button b)
    {
        if (b.Transform is not RectTransform rect) return false;
        var c = Centre(rect);
        if (c.X < 0f || c.Y < 0f || c.X > _runtime.Options.ViewportWidth || c.Y > _runtime.Options.ViewportHeight) return false;
        return ButtonAt(c) == b;
    }

    private static Vector2 Centre(RectTransform rect)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) * 0.5f, (corners[0].Y + corners[2].Y) * 0.5f);
    }

    // Top to bottom (y grows upward), then left to right; rows within 4 px count as one.
    private static readonly Comparison<Button> s_readingOrder = (a, b) =>
    {
        var ca = Centre((RectTransform)a.Transform);
        var cb = Centre((RectTransform)b.Transform);
        if (MathF.Abs(ca.Y - cb.Y) > 4f) return cb.Y.CompareTo(ca.Y);
        return ca.X.CompareTo(cb.X);
    };

    internal void Process()
    {
        ProcessKeys();
        var input = _runtime.Input;
        var point = input.PointerPosition;
        if (_pressed is { } held && !held.IsUsable)
        {
            held.SetPressedLook(false);
            _pressed = null;
        }
        if (input.PointerPressed)
        {
            _ownedByUi = IsOnUi(point);
            _pressed?.SetPressedLook(false);
            _pressed = ButtonAt(point);
            _pressed?.SetPressedLook(true);
        }
        else if (!input.PointerHeld && !input.PointerReleased)
        {
            _ownedByUi = false;
        }
        if (!input.PointerPressed && _pressed is not null && input.PointerHeld)
        {
            _pressed.SetPressedLook(_pressed.ContainsScreenPoint(point));
        }
        if (input.PointerReleased && _pressed is { } released)
        {
            _pressed = null;
            released.SetPressedLook(false);
            if (ButtonAt(point) == released) released.Click();
        }
    }

    /// <summary>
    /// The usable button that a press at this viewport point (pixels from the bottom-left) would reach:
    /// the topmost element catching it is a button, or a raycast-target graphic inside one. Null when
    /// nothing, or something that is not a button, catches it.
    /// </summary>
    public Button? ButtonAt(Vector2 point)
    {
        for (int i = _canvases.Count - 1; i >= 0; i--)
        {
            var canvas = _canvases[i];
            if (!canvas.IsActive || IsNested(canvas)) continue;
            if (Catch(canvas.Transform, point, out var button)) return button;
        }
        return null;
    }

    /// <summary>
    /// Whether a press at this viewport point lands on the UI: on a usable button, a slider, or a
    /// visible raycast-target graphic (a panel) of an active canvas.
    /// </summary>
    public bool IsOnUi(Vector2 point)
    {
        for (int i = _canvases.Count - 1; i >= 0; i--)
        {
            var canvas = _canvases[i];
            if (!canvas.IsActive || IsNested(canvas)) continue;
            if (Catch(canvas.Transform, point, out _) || OnSlider(canvas.Transform, point)) return true;
        }
        return false;
    }

    // Sliders show values and usually catch nothing, yet a press on one is meant for it, not the world.
    private static bool OnSlider(Transform t, Vector2 point)
    {
        var obj = t.Object;
        if (!obj.ActiveInHierarchy || !obj.IsAlive) return false;
        if (t is RectTransform rect && obj.GetComponent<Slider>() is not null && rect.ContainsScreenPoint(point)) return true;
        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            if (OnSlider(children[i], point)) return true;
        }
        return false;
    }

    private static bool IsNested(Canvas canvas) => canvas.Transform.Parent?.Object.GetComponentInParent<Canvas>() is not null;

    private static bool Catch(Transform t, Vector2 point, out Button? button)
    {
        button = null;
        var obj = t.Object;
        if (!obj.ActiveInHierarchy || !obj.IsAlive) return false;
        var children = t.ChildList;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            if (Catch(children[i], point, out button)) return true;
        }
        if (t is not RectTransform rect) return false;
        var own = obj.GetComponent<Button>();
        if (own is not null && own.IsUsable && rect.ContainsScreenPoint(point, own.HitPadding))
        {
            button = own;
            return true;
        }
        var graphic = obj.GetComponent<Graphic>();
        if (graphic is null || !graphic.IsVisible || !graphic.RaycastTarget || !rect.ContainsScreenPoint(point)) return false;
        var owner = obj.GetComponentInParent<Button>();
        button = owner is not null && owner.IsUsable ? owner : null;
        return true;
    }
}
