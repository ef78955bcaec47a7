/*
 * Covers two pieces of the program's shell: the --version output, checked by running the program,
 * and the path handling of ProgramOptions, called directly in the test process. Parse keeps paths
 * as they were typed, and MakePathsAbsolute then resolves them in place.
 */
using System.Reflection;

namespace Rookshot.Desktop.Tests.Headless;

public sealed class ProgramShellTests
{
    [Fact]
    public void Version_PrintsTheBuildsVersion_AndNothingElse()
    {
        var version = typeof(ProgramOptions).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion;
        // Three plain numbers and nothing after them: the .NET SDK can append "+" and a commit id
        // to this attribute, which would then be printed too.
        Assert.Matches(@"^\d+\.\d+\.\d+$", version);
        var (code, stdout, stderr) = ProgramRun.Run("--version");
        Assert.Equal(0, code);
        Assert.Equal($"rookshot {version}\n", stdout);
        Assert.Empty(stderr);
    }

    [Fact]
    public void MakePathsAbsolute_ResolvesEveryPathAgainstTheStartFolder()
    {
        // Only read, never changed, because the current folder is shared by all tests in the
        // process.
        var here = Directory.GetCurrentDirectory();
        var input = Path.GetTempFileName();
        try
        {
            var relativeInput = Path.GetRelativePath(here, input);
            var o = ProgramOptions.Parse(["--data-dir", "d", "--scene-dir", ".", "--input", relativeInput, "--frames", "1", "--screenshot", "shots/a.png"]);
            o.MakePathsAbsolute();
            Assert.Equal(Path.Combine(here, "d"), o.DataDir);
            // Resolving "." may or may not leave a separator at the end, so it is trimmed before
            // comparing.
            Assert.Equal(here, o.SceneDir!.TrimEnd(Path.DirectorySeparatorChar));
            Assert.Equal(input, o.InputFile);
            Assert.Equal(Path.Combine(here, "shots", "a.png"), o.Screenshot);

            // Options that were not given must stay null and not turn into the start folder.
            var none = ProgramOptions.Parse([]);
            none.MakePathsAbsolute();
            Assert.Null(none.DataDir);
            Assert.Null(none.Screenshot);
        }
        finally
        {
            File.Delete(input);
        }
    }
}
