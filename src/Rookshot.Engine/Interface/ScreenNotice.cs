using Rookshot.Engine.Core;
using Rookshot.Engine.Mathematics;
using Rookshot.Engine.Presentation;

namespace Rookshot.Engine.Interface;

/// <summary>
/// A line the player must see whatever scene is up (progress not being saved), drawn after the
/// game's own GUI for a few seconds of real time: at the top of <see cref="Area"/> when the game has
/// said where its buttons leave room, else across the viewport below a band kept free at the top.
/// </summary>
public sealed class ScreenNotice
{
    public const float DefaultSeconds = 6f;

    private readonly Clock _clock;
    private readonly GuiStyle _style = new() { Alignment = TextAnchor.UpperCenter, TextColor = new Color(0.85f, 0.1f, 0.1f, 1f), WordWrap = true };
    private double _until = double.NegativeInfinity;
    private string? _text;

    internal ScreenNotice(Clock clock) => _clock = clock;

    /// <summary>The line on screen now, or null.</summary>
    public string? Text => _clock.RealTime < _until ? _text : null;

    /// <summary>Where the notice may go, in GUI pixels (from the top-left, y down); null for the default band.</summary>
    public Rect? Area { get; set; }

    /// <summary>The rectangle the notice is drawn in (GUI pixels), whether or not one is up.</summary>
    public Rect Placement
    {
        get
        {
            int size = FontSize();
            if (Area is not { } area) return new Rect(0, Screen.Height * 13 / 100, Screen.Width, size * 3);
            return new Rect(area.X, area.Y, area.Width, MathF.Min(size * 3, MathF.Max(area.Height, size)));
        }
    }

    public void Show(string text, float seconds = DefaultSeconds)
    {
        _text = text;
        _until = _clock.RealTime + seconds;
    }

    internal void Draw()
    {
        if (Text is not { } text) return;
        _style.FontSize = FontSize();
        Gui.Label(Placement, text, _style);
    }

    private static int FontSize() => Math.Max(GuiStyle.DefaultFontSize, Screen.Height * 3 / 100);
}
