using Raylib_cs;

namespace Rookshot.Desktop.Rendering;

/// <summary>
/// One font file rasterised at every size of <see cref="FontCache"/>'s ladder on pool threads, started
/// before the window opens: rasterising is most of what a font costs (the start menu's sizes took
/// ~45 ms of its first frame) and needs no GL, so it overlaps the window's set-up. Only the atlas
/// upload is left for the GL thread, at the first draw that asks for the size. The font comes out as
/// raylib's own load makes it (same glyphs, padding and atlas); sizes never asked for are freed here.
/// </summary>
internal sealed unsafe class PreparedFonts : IDisposable
{
    // raylib's padding around each glyph in the atlas of a TTF font.
    private const int GlyphPadding = 4;

    private readonly string _assetPath;
    private readonly Dictionary<int, Task<Raster?>> _sizes = new();

    private sealed class Raster
    {
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public int Count;
        public Image Atlas;
    }

    private PreparedFonts(string assetPath) => _assetPath = assetPath;

    /// <summary>Starts rasterising <paramref name="assetPath"/> (under <paramref name="assetsFolder"/>) at each size; nothing is started for a missing file.</summary>
    public static PreparedFonts Start(string assetsFolder, string assetPath, IReadOnlyList<int> sizes, int[] codepoints)
    {
        // This runs before the window quietens raylib, and its font code has notices of its own.
        Raylib.SetTraceLogLevel(Platform.GameWindow.RaylibLogLevel);
        var prepared = new PreparedFonts(assetPath);
        var path = Path.Combine(assetsFolder, assetPath.Replace('/', Path.DirectorySeparatorChar));
        if (!File.Exists(path)) return prepared;
        var bytes = Task.Run(() => File.ReadAllBytes(path));
        foreach (int size in sizes)
            prepared._sizes[size] = bytes.ContinueWith(b => Rasterise(b.Result, size, codepoints), TaskScheduler.Default);
        return prepared;
    }

    /// <summary>
    /// The font at that size, its atlas uploaded now (call on the GL thread), or false when it was not
    /// prepared or could not be read: the caller then loads it itself. Each size is handed out once.
    /// </summary>
    public bool TryTake(string assetPath, int size, out Raylib_cs.Font font)
    {
        font = default;
        if (assetPath != _assetPath || !_sizes.Remove(size, out var task)) return false;
        if (Finish(task) is not { } raster) return false;
        font = new Raylib_cs.Font
        {
            BaseSize = size,
            GlyphCount = raster.Count,
            GlyphPadding = GlyphPadding,
            Glyphs = raster.Glyphs,
            Recs = raster.Recs,
            Texture = Raylib.LoadTextureFromImage(raster.Atlas),
        };
        Raylib.UnloadImage(raster.Atlas);
        return true;
    }

    private static Raster? Rasterise(byte[] file, int size, int[] codepoints)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* points = codepoints)
        {
            glyphs = Raylib.LoadFontData(data, file.Length, size, points, codepoints.Length, FontType.Default);
        }
        if (glyphs is null) return null;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
        // As raylib's own load leaves them: each glyph's image is its cut of the atlas.
        for (int i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
        }
        return new Raster { Glyphs = glyphs, Recs = recs, Count = codepoints.Length, Atlas = atlas };
    }

    private static Raster? Finish(Task<Raster?> task)
    {
        try
        {
            return task.GetAwaiter().GetResult();
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Frees every size nobody took (waiting for those still being rasterised).</summary>
    public void Dispose()
    {
        foreach (var task in _sizes.Values)
        {
            if (Finish(task) is not { } raster) continue;
            Raylib.UnloadFontData(raster.Glyphs, raster.Count);
            Raylib.MemFree(raster.Recs);
            Raylib.UnloadImage(raster.Atlas);
        }
        _sizes.Clear();
    }
}
