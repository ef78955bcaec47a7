namespace Rookshot.Desktop;

/// <summary>Runs the game in a raylib window.</summary>
internal static class WindowHost
{
    public static int Run(ProgramOptions options)
    {
        _ = options;
        Console.Error.WriteLine("rookshot: the window is not available in this build; use --headless");
        return 2;
    }
}
