/*
 * Resolves the asset folders by climbing from the test binaries' directory to the nearest one that
 * holds the solution file.
 */
namespace Rookshot.Game.Tests.Support;

/// <summary>Folders of the checkout the tests run from (found by walking up to Rookshot.slnx).</summary>
internal static class RepoPaths
{
    /// <summary>
    /// The climb runs once, on first use; a failure is cached too and thrown again on later reads.
    /// </summary>
    private static readonly Lazy<string> s_root = new(FindRoot);

    public static string Root => s_root.Value;

    public static string Scenes => Path.Combine(Root, "assets", "scenes");

    public static string Templates => Path.Combine(Root, "assets", "templates");

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Rookshot.slnx"))) return dir.FullName;
        }
        throw new InvalidOperationException("Rookshot.slnx not found above " + AppContext.BaseDirectory);
    }
}
