using Rookshot.Engine.Core;
using Rookshot.Engine.Mathematics;

namespace Rookshot.Engine.Interface;

/// <summary>
/// A text in its rectangle: font size in canvas units, aligned by <see cref="Alignment"/>, wrapped at
/// the rectangle's width when <see cref="Wrap"/> is on; lines that do not fit still show (below, for
/// upper alignments). "\n" breaks a line.
/// </summary>
public sealed class Text : Graphic
{
    [Serialized] private string _text = "";
    [Serialized] private float _fontSize = 40f;
    [Serialized] private TextAnchor _alignment = TextAnchor.UpperLeft;
    [Serialized] private Font? _font;
    [Serialized] private bool _wrap = true;
    [Serialized] private float _lineSpacing = 1f;

    public Text() => Color = new Color(0.2f, 0.2f, 0.2f, 1f);

    /// <summary>The text shown (null reads as empty).</summary>
    public string Value
    {
        get => _text ?? "";
        set => _text = value ?? "";
    }

    public float FontSize
    {
        get => _fontSize;
        set => _fontSize = Math.Max(0f, value);
    }

    public TextAnchor Alignment
    {
        get => _alignment;
        set => _alignment = value;
    }

    /// <summary>The typeface (null: <see cref="Font.Default"/>).</summary>
    public Font? Font
    {
        get => _font;
        set => _font = value;
    }

    public bool Wrap
    {
        get => _wrap;
        set => _wrap = value;
    }

    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set => _lineSpacing = value;
    }

    public override string ToString() => $"{Name} (Text \"{Value}\")";
}
