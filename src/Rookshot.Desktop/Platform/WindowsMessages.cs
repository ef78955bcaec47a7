namespace Rookshot.Desktop.Platform;

/// <summary>
/// The left button's window messages, read without touching Windows: which messages press and release
/// it, and where (client pixels, top-left origin).
/// </summary>
internal static class WindowsMessages
{
    public const uint WM_LBUTTONDOWN = 0x0201;
    public const uint WM_LBUTTONUP = 0x0202;
    public const uint WM_LBUTTONDBLCLK = 0x0203;
    public const uint WM_CAPTURECHANGED = 0x0215;

    /// <summary>
    /// The button change a message makes, with its point. A double click's second press comes as
    /// WM_LBUTTONDBLCLK instead of WM_LBUTTONDOWN (on windows whose class asks for them): it is a press like any other.
    /// </summary>
    public static ButtonChange Read(uint message, nint lParam, out int x, out int y)
    {
        x = X(lParam);
        y = Y(lParam);
        return message switch
        {
            WM_LBUTTONDOWN or WM_LBUTTONDBLCLK => ButtonChange.Press,
            WM_LBUTTONUP => ButtonChange.Release,
            _ => ButtonChange.None,
        };
    }

    /// <summary>
    /// The window lost the mouse capture it took at a press (another window took it, or it was let go):
    /// a press still open then gets no WM_LBUTTONUP of ours, so it ends here.
    /// </summary>
    public static bool EndsCapture(uint message, nint lParam, nint ownWindow) => message == WM_CAPTURECHANGED && lParam != ownWindow;

    /// <summary>The low word, signed: a release outside the window (the capture still holds it) lies left of it.</summary>
    public static int X(nint lParam) => (short)(ushort)((ulong)lParam & 0xFFFF);

    /// <summary>The second word, signed: above the window is negative.</summary>
    public static int Y(nint lParam) => (short)(ushort)(((ulong)lParam >> 16) & 0xFFFF);
}
