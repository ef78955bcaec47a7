/*
 * Finds the checkout's root by climbing from the running program's folder to the nearest ancestor
 * holding Rookshot.slnx, and throws when none does.
 */
namespace Rookshot.Bench;

/// <summary>Folders of the checkout the benchmarks run from.</summary>
internal static class BenchPaths
{
    public static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Rookshot.slnx"))) return dir.FullName;
        }
        throw new InvalidOperationException("run the benchmarks from inside the repository");
    }
}
