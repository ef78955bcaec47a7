namespace Rookshot.Desktop.Platform;

/// <summary>Where a window stands on the desktop and how large it is, in screen pixels (top-left origin).</summary>
internal readonly record struct WindowPlacement(int X, int Y, int Width, int Height)
{
    /// <summary>How much of a window must lie on a monitor for the player to see and grab it.</summary>
    public const int MinVisibleWidth = 64;

    public const int MinVisibleHeight = 32;

    /// <summary>
    /// This placement if it shows on one of the monitors (each given as a placement too), else the
    /// same size centred on the first monitor. With no monitor known it is kept as it is.
    /// </summary>
    public WindowPlacement OnScreen(ReadOnlySpan<WindowPlacement> monitors)
    {
        if (monitors.IsEmpty) return this;
        foreach (var m in monitors)
        {
            int w = Math.Min(X + Width, m.X + m.Width) - Math.Max(X, m.X);
            int h = Math.Min(Y + Height, m.Y + m.Height) - Math.Max(Y, m.Y);
            if (w >= Math.Min(MinVisibleWidth, Width) && h >= Math.Min(MinVisibleHeight, Height)) return this;
        }
        var first = monitors[0];
        return this with { X = first.X + (first.Width - Width) / 2, Y = first.Y + (first.Height - Height) / 2 };
    }
}
