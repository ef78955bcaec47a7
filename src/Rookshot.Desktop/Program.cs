using Rookshot.Engine.Scenes;

namespace Rookshot.Desktop;

/// <summary>The <c>rookshot</c> program: a raylib window, or <c>--headless</c> with no window at all.</summary>
internal static class Program
{
    public static int Main(string[] args)
    {
        ProgramOptions options;
        try
        {
            options = ProgramOptions.Parse(args);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"rookshot: {e.Message}");
            return 2;
        }
        if (options.Help)
        {
            Console.Out.Write(ProgramOptions.Usage);
            return 0;
        }
        if (options.Version)
        {
            Console.Out.WriteLine($"rookshot {ProgramVersion.Text}");
            return 0;
        }
        options.MakePathsAbsolute();
        try
        {
            if (options.Check) return SceneCheck.Run(options, Console.Out);
            if (options.Survey) return LevelSurveyTable.Run(options, Console.Out, Console.Error);
            if (options.Schema)
            {
                Rookshot.Game.GameAssembly.Register();
                Console.Out.Write(SceneSchema.Generate(typeof(Rookshot.Game.GameAssembly).Assembly));
                return 0;
            }
            using var replay = Replay.ReplayStart.Prepare(options);
            using var play = PlayStart.Prepare(options);
            return options.Headless ? HeadlessHost.Run(options) : WindowHost.Run(options);
        }
        catch (Exception e) when (e is SceneException or FormatException or IOException or UnauthorizedAccessException)
        {
            // Bad data is the player's or the level designer's problem, not a crash: one line, exit 2.
            Console.Error.WriteLine(FaultLine(e.Message));
            return 2;
        }
    }

    /// <summary>The one stderr line for a fault that ends the run with exit 2.</summary>
    public static string FaultLine(string message) => $"rookshot: {FirstLine(message)}";

    private static string FirstLine(string text)
    {
        // Keeps the report to one line: "bad\nmore" becomes "bad".
        int nl = text.IndexOf('\n');
        return nl < 0 ? text : text[..nl];
    }
}
