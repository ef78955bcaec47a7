using Rookshot.Engine.Core;

namespace Rookshot.Engine.Presentation;

/// <summary>The game's viewport in pixels: fixed for the run, whatever shape the window has.</summary>
public static class Screen
{
    private static RuntimeOptions Options => Runtime.Current?.Options ?? throw new InvalidOperationException("no runtime is running");

    public static int Width => Options.ViewportWidth;

    public static int Height => Options.ViewportHeight;
}
