using Rookshot.Engine.Core;
using Rookshot.Engine.Mathematics;
using Rookshot.Engine.Presentation;

namespace Rookshot.Engine.Interface;

/// <summary>
/// A line the player must see whatever scene is up (progress not being saved), drawn across the
/// viewport below the band a HUD keeps at the top, after the game's own GUI, for a few seconds of
/// real time.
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

    public void Show(string text, float seconds = DefaultSeconds)
    {
        _text = text;
        _until = _clock.RealTime + seconds;
    }

    internal void Draw()
    {
        if (Text is not { } text) return;
        int size = Math.Max(GuiStyle.DefaultFontSize, Screen.Height * 3 / 100);
        _style.FontSize = size;
        Gui.Label(new Rect(0, Screen.Height * 13 / 100, Screen.Width, size * 3), text, _style);
    }
}
