using Rookshot.Engine.Core;
using Rookshot.Engine.Mathematics;

namespace Rookshot.Engine.Interface;

/// <summary>
/// A press target: the pointer pressed and released on it fires its click (its bindings in list
/// order, then <see cref="Clicked"/>) on the release. Its hit area is its rectangle grown by
/// <c>_hitPadding</c>; while pressed its target graphic (by default the graphic on its object) is
/// drawn tinted. Bindings are written in scene data as <c>"#id/Type.Method"</c>.
/// </summary>
public sealed class Button : Component
{
    [Serialized] private bool _interactable = true;
    [Serialized] private List<MethodBinding> _onClick = new();
    [Serialized] private Graphic? _targetGraphic;
    [Serialized] private Color _pressedTint = new(0.75f, 0.75f, 0.75f, 1f);
    [Serialized] private Color _disabledTint = new(0.75f, 0.75f, 0.75f, 0.5f);
    [Serialized] private float _hitPadding;
    [Serialized] private bool _isDefault;

    private bool _pressedLook;
    private bool _looksDisabled;

    /// <summary>Raised on every click, after the bindings.</summary>
    public event Action? Clicked;

    /// <summary>A button that is not interactable catches the pointer but never clicks.</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            UpdateLook();
        }
    }

    /// <summary>Drawn with the disabled tint while still clicking: a step that does nothing at the end of a range.</summary>
    public bool LooksDisabled
    {
        get => _looksDisabled;
        set
        {
            if (_looksDisabled == value) return;
            _looksDisabled = value;
            UpdateLook();
        }
    }

    public List<MethodBinding> OnClick => _onClick ??= new List<MethodBinding>();

    /// <summary>What shows the pressed look (null: the graphic on this object).</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic ?? GetComponent<Graphic>();
        set
        {
            if (TargetGraphic is { } old) old.Tint = Color.White;
            _targetGraphic = value;
            UpdateLook();
        }
    }

    public Color PressedTint
    {
        get => _pressedTint;
        set
        {
            _pressedTint = value;
            UpdateLook();
        }
    }

    /// <summary>Canvas units by which the hit area exceeds the rectangle on every side.</summary>
    public float HitPadding
    {
        get => _hitPadding;
        set => _hitPadding = value;
    }

    /// <summary>Enter (or a pad's A) presses it while no button has the focus and a click could reach it: a panel's way on.</summary>
    public bool IsDefault
    {
        get => _isDefault;
        set => _isDefault = value;
    }

    /// <summary>Pressed and still held over the button.</summary>
    public bool IsPressed => _pressedLook;

    /// <summary>Interactable, alive and on an active object.</summary>
    public bool IsUsable => _interactable && IsAlive && Object.ActiveInHierarchy;

    /// <summary>Fires the click as a tap on it would.</summary>
    public void Click()
    {
        var bindings = OnClick;
        for (int i = 0; i < bindings.Count; i++) bindings[i]?.Invoke();
        if (Clicked is null) return;
        try
        {
            Clicked();
        }
        catch (Exception e) when (Object.Runtime is not null)
        {
            Object.Runtime.ReportHookError(this, nameof(Clicked), e);
        }
    }

    public bool ContainsScreenPoint(System.Numerics.Vector2 point) =>
        Transform is RectTransform rect && rect.ContainsScreenPoint(point, _hitPadding);

    internal void SetPressedLook(bool pressed)
    {
        if (_pressedLook == pressed) return;
        _pressedLook = pressed;
        UpdateLook();
    }

    private void UpdateLook()
    {
        if (TargetGraphic is not { } g) return;
        g.Tint = !_interactable ? _disabledTint : _pressedLook ? _pressedTint : _looksDisabled ? _disabledTint : Color.White;
    }

    internal override void OnAttachedLive() => UpdateLook();

    internal override void OnActiveInHierarchyChanged(bool active)
    {
        if (!active) SetPressedLook(false);
    }
}
