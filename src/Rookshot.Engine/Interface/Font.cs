using Rookshot.Engine.Scenes;

namespace Rookshot.Engine.Interface;

/// <summary>A typeface: a TTF file under the program's assets folder. Scene data names fonts <c>"font:NAME"</c>.</summary>
public sealed class Font
{
    public const string DefaultName = "DejaVuSans";

    public Font(string name, string assetPath)
    {
        Name = name;
        AssetPath = assetPath;
    }

    public string Name { get; }

    /// <summary>Path of the font file relative to the assets folder, with '/' separators.</summary>
    public string AssetPath { get; }

    /// <summary>The font used where none is named.</summary>
    public static Font Default => AssetLibrary.Get<Font>("font", DefaultName);

    public static void Register(string name, string assetPath) => AssetLibrary.Register("font", name, () => new Font(name, assetPath));

    public override string ToString() => $"font:{Name}";
}
