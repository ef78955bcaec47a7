using Rookshot.Engine.Mathematics;

namespace Rookshot.Engine.Interface;

/// <summary>How <see cref="Gui.Label(Mathematics.Rect, string, GuiStyle)"/> draws: alignment in the rectangle, font size in pixels, colour.</summary>
public sealed class GuiStyle
{
    public const int DefaultFontSize = 14;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Pixels; 0 means <see cref="DefaultFontSize"/>.</summary>
    public int FontSize { get; set; }

    public Color TextColor { get; set; } = Color.White;

    /// <summary>Wrap at the rectangle's width; off, lines run on past its right edge.</summary>
    public bool WordWrap { get; set; }
}
