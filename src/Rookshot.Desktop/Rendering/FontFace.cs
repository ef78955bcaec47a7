using Raylib_cs;

namespace Rookshot.Desktop.Rendering;

/// <summary>One typeface rasterised at one pixel size, with its glyph advances for measuring.</summary>
internal sealed class FontFace
{
    private readonly float[] _latin = new float[256];
    private readonly Dictionary<int, float> _other = new();

    public unsafe FontFace(Raylib_cs.Font font, bool owned)
    {
        Font = font;
        Owned = owned;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            float advance = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width + g.OffsetX;
            if (g.Value is >= 0 and < 256) _latin[g.Value] = advance;
            else _other[g.Value] = advance;
        }
        Fallback = _latin['?'];
    }

    public Raylib_cs.Font Font { get; }

    /// <summary>False for raylib's built-in font, which must not be unloaded.</summary>
    public bool Owned { get; }

    public int BaseSize => Font.BaseSize;

    private float Fallback { get; }

    /// <summary>Advance of a codepoint at the base size (unknown ones advance like '?', as raylib draws them).</summary>
    public float Advance(int codepoint)
    {
        if (codepoint is >= 0 and < 256)
        {
            float a = _latin[codepoint];
            return a != 0f || codepoint == 0 ? a : Fallback;
        }
        return _other.TryGetValue(codepoint, out var v) ? v : Fallback;
    }

    public void Unload()
    {
        if (Owned) Raylib.UnloadFont(Font);
    }
}
