using Raylib_cs;
using Rookshot.Engine.Services;
using EngineFont = Rookshot.Engine.Interface.Font;

namespace Rookshot.Desktop.Rendering;

/// <summary>
/// Fonts loaded from the assets folder at a ladder of pixel sizes; a text is drawn from the smallest
/// size at least as large as it needs, scaled down, so it stays crisp without a load per size.
/// </summary>
internal sealed class FontCache : IDisposable
{
    private static readonly int[] s_sizes = [12, 16, 20, 24, 32, 40, 48, 64, 80, 96, 128];
    private static readonly int[] s_codepoints = BuildCodepoints();

    private readonly string _assetsFolder;
    private readonly PreparedFonts? _prepared;
    private readonly Dictionary<(string, int), FontFace> _faces = new();
    private readonly HashSet<string> _missing = new();
    private FontFace? _builtin;

    /// <param name="prepared">Sizes rasterised ahead (taken over: disposed with this cache), or null.</param>
    public FontCache(string assetsFolder, PreparedFonts? prepared = null)
    {
        _assetsFolder = assetsFolder;
        _prepared = prepared;
    }

    /// <summary>The pixel sizes a font is loaded at.</summary>
    public static IReadOnlyList<int> Sizes => s_sizes;

    /// <summary>The characters every size carries.</summary>
    public static int[] Codepoints => s_codepoints;

    public FontFace Get(EngineFont? font, float pixelSize)
    {
        font ??= EngineFont.Default;
        int size = s_sizes[^1];
        foreach (var s in s_sizes)
        {
            if (s >= pixelSize)
            {
                size = s;
                break;
            }
        }
        if (_faces.TryGetValue((font.AssetPath, size), out var face)) return face;
        var path = Path.Combine(_assetsFolder, font.AssetPath.Replace('/', Path.DirectorySeparatorChar));
        if (!File.Exists(path))
        {
            if (_missing.Add(path)) Log.Error($"font: no file {path}; drawing with the built-in font");
            return _builtin ??= new FontFace(Raylib.GetFontDefault(), owned: false);
        }
        if (_prepared is null || !_prepared.TryTake(font.AssetPath, size, out var loaded))
            loaded = Raylib.LoadFontEx(path, size, s_codepoints, s_codepoints.Length);
        Raylib.SetTextureFilter(loaded.Texture, TextureFilter.Bilinear);
        face = new FontFace(loaded, owned: true);
        _faces[(font.AssetPath, size)] = face;
        return face;
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 384; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713]);
        return list.ToArray();
    }

    public void Dispose()
    {
        foreach (var f in _faces.Values) f.Unload();
        _faces.Clear();
        _prepared?.Dispose();
    }
}
