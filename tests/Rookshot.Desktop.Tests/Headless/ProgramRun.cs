using Rookshot.Desktop.Tests.Window;

namespace Rookshot.Desktop.Tests.Headless;

/// <summary>Runs the built program headless (no DISPLAY) to the end; the output exactly as written.</summary>
internal static class ProgramRun
{
    public static (int Code, string Stdout, string Stderr) Run(params string[] args) => WindowProgram.RunHeadless(args);
}
