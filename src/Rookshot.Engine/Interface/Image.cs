using Rookshot.Engine.Core;
using Rookshot.Engine.Mathematics;

namespace Rookshot.Engine.Interface;

/// <summary>A filled rectangle in its colour, optionally with rounded corners.</summary>
public sealed class Image : Graphic
{
    [Serialized] private float _cornerRadius;

    /// <summary>Radius of the corners in canvas units (0: square corners); at most half the shorter side is drawn.</summary>
    public float CornerRadius
    {
        get => _cornerRadius;
        set => _cornerRadius = Math.Max(0f, value);
    }

    public Image()
    {
    }

    public Image(Color color) => Color = color;
}
