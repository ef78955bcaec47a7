using System.Numerics;
using Raylib_cs;
using Rookshot.Engine.Interface;

namespace Rookshot.Desktop.Rendering;

/// <summary>
/// Lays text out in a box (wrapping at spaces, breaking at '\n') and draws it line by line, aligned
/// within the box; the block may run past the box. Buffers are reused: drawing allocates nothing.
/// </summary>
internal sealed class TextPainter
{
    private readonly List<(int Start, int End, float Width)> _lines = new();
    private int[] _codepoints = new int[256];

    /// <summary>Draws <paramref name="text"/> in a box given in window pixels (top-left origin, y down).</summary>
    public unsafe void Draw(FontFace face, string text, Raylib_cs.Rectangle box, float pixelSize, TextAnchor alignment, bool wrap, float lineSpacing, Raylib_cs.Color color)
    {
        if (string.IsNullOrEmpty(text) || pixelSize <= 0f || color.A == 0) return;
        float y = Place(face, text, box, pixelSize, alignment, wrap, lineSpacing, out float lineHeight);
        int column = (int)alignment % 3;
        foreach (var (start, end, width) in _lines)
        {
            float x = LineX(box, width, column);
            int n = Codepoints(text, start, end);
            if (n > 0)
            {
                fixed (int* cps = _codepoints)
                {
                    Raylib.DrawTextCodepoints(face.Font, cps, n, new Vector2(MathF.Round(x), MathF.Round(y)), pixelSize, 0f, color);
                }
            }
            y += lineHeight;
        }
    }

    /// <summary>The box the text's lines cover when drawn so (window pixels, top-left origin, y down); empty text covers nothing.</summary>
    public Raylib_cs.Rectangle Extent(FontFace face, string text, Raylib_cs.Rectangle box, float pixelSize, TextAnchor alignment, bool wrap, float lineSpacing)
    {
        if (string.IsNullOrEmpty(text) || pixelSize <= 0f) return new Raylib_cs.Rectangle(box.X + box.Width * 0.5f, box.Y + box.Height * 0.5f, 0f, 0f);
        float top = Place(face, text, box, pixelSize, alignment, wrap, lineSpacing, out float lineHeight);
        int column = (int)alignment % 3;
        float left = float.MaxValue, right = float.MinValue;
        foreach (var (_, _, width) in _lines)
        {
            float x = LineX(box, width, column);
            left = MathF.Min(left, x);
            right = MathF.Max(right, x + width);
        }
        return new Raylib_cs.Rectangle(left, top, right - left, lineHeight * (_lines.Count - 1) + pixelSize);
    }

    /// <summary>Lays the lines out and returns the first one's top.</summary>
    private float Place(FontFace face, string text, Raylib_cs.Rectangle box, float pixelSize, TextAnchor alignment, bool wrap, float lineSpacing, out float lineHeight)
    {
        float scale = pixelSize / face.BaseSize;
        Layout(face, text, scale, wrap ? box.Width : float.PositiveInfinity);
        lineHeight = pixelSize * (lineSpacing <= 0f ? 1f : lineSpacing);
        float blockHeight = lineHeight * (_lines.Count - 1) + pixelSize;
        return ((int)alignment / 3) switch
        {
            0 => box.Y,
            1 => box.Y + (box.Height - blockHeight) * 0.5f,
            _ => box.Y + box.Height - blockHeight,
        };
    }

    private static float LineX(Raylib_cs.Rectangle box, float width, int column) => column switch
    {
        0 => box.X,
        1 => box.X + (box.Width - width) * 0.5f,
        _ => box.X + box.Width - width,
    };

    private void Layout(FontFace face, string text, float scale, float maxWidth)
    {
        _lines.Clear();
        int start = 0;
        while (true)
        {
            var (end, next, width) = NextLine(face, text, start, scale, maxWidth);
            _lines.Add((start, end, width));
            if (next > text.Length) return;
            start = next;
        }
    }

    /// <summary>The line starting at <paramref name="start"/>: where it ends, where the next begins (past the text: none), its width.</summary>
    private static (int End, int Next, float Width) NextLine(FontFace face, string text, int start, float scale, float maxWidth)
    {
        float width = 0f, widthAtSpace = 0f;
        int lastSpace = -1;
        for (int i = start; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch == '\n') return (i, i + 1, width);
            int cp = ch;
            int step = 1;
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(ch, text[i + 1]);
                step = 2;
            }
            float advance = face.Advance(cp) * scale;
            if (ch == ' ')
            {
                lastSpace = i;
                widthAtSpace = width;
            }
            // Wrap at the last space; the space itself is dropped.
            if (width + advance > maxWidth && lastSpace > start) return (lastSpace, lastSpace + 1, widthAtSpace);
            width += advance;
            i += step - 1;
        }
        return (text.Length, text.Length + 1, width);
    }

    private int Codepoints(string text, int start, int end)
    {
        if (_codepoints.Length < end - start) _codepoints = new int[Math.Max(end - start, _codepoints.Length * 2)];
        int n = 0;
        for (int i = start; i < end; i++)
        {
            char ch = text[i];
            if (char.IsHighSurrogate(ch) && i + 1 < end && char.IsLowSurrogate(text[i + 1]))
            {
                _codepoints[n++] = char.ConvertToUtf32(ch, text[i + 1]);
                i++;
            }
            else
            {
                _codepoints[n++] = ch;
            }
        }
        return n;
    }
}
