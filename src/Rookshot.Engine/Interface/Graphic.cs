using Rookshot.Engine.Core;
using Rookshot.Engine.Mathematics;

namespace Rookshot.Engine.Interface;

/// <summary>Something a canvas draws in its rectangle: an <see cref="Image"/> or a <see cref="Text"/>.</summary>
public abstract class Graphic : Component
{
    [Serialized] private bool _enabled = true;
    [Serialized] private Color _color = Color.White;
    [Serialized] private bool _raycastTarget = true;

    public bool Enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>Catches the pointer: a press on it goes to the button it belongs to (or nowhere, blocking what lies below).</summary>
    public bool RaycastTarget
    {
        get => _raycastTarget;
        set => _raycastTarget = value;
    }

    /// <summary>Multiplies the colour when drawing: a button's pressed or disabled look. Never changes <see cref="Color"/>.</summary>
    public Color Tint { get; internal set; } = Color.White;

    /// <summary>The colour drawn: <see cref="Color"/> times <see cref="Tint"/>.</summary>
    public Color DrawColor => new(_color.R * Tint.R, _color.G * Tint.G, _color.B * Tint.B, _color.A * Tint.A);

    public RectTransform? RectTransform => Transform as RectTransform;

    public bool IsVisible => _enabled && IsAlive && Object.ActiveInHierarchy;
}
