using Rookshot.Engine.Core;
using Rookshot.Engine.Mathematics;

namespace Rookshot.Engine.Interface;

/// <summary>A filled rectangle in its colour, optionally with rounded corners and an outline drawn round its edge.</summary>
public sealed class Image : Graphic
{
    [Serialized] private float _cornerRadius;
    [Serialized] private float _outlineWidth;
    [Serialized] private Color _outlineColor = Color.Black;

    /// <summary>Radius of the corners in canvas units (0: square corners); at most half the shorter side is drawn.</summary>
    public float CornerRadius
    {
        get => _cornerRadius;
        set => _cornerRadius = Math.Max(0f, value);
    }

    /// <summary>Width of the outline in canvas units (0: none); it lies inside the rectangle's edge.</summary>
    public float OutlineWidth
    {
        get => _outlineWidth;
        set => _outlineWidth = Math.Max(0f, value);
    }

    public Color OutlineColor
    {
        get => _outlineColor;
        set => _outlineColor = value;
    }

    /// <summary>The outline colour drawn, tinted like the fill.</summary>
    public Color OutlineDrawColor => new(_outlineColor.R * Tint.R, _outlineColor.G * Tint.G, _outlineColor.B * Tint.B, _outlineColor.A * Tint.A);

    public Image()
    {
    }

    public Image(Color color) => Color = color;
}
