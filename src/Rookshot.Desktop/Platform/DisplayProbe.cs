using System.Runtime.InteropServices;

namespace Rookshot.Desktop.Platform;

/// <summary>
/// Tells whether a window can be opened at all. raylib's window call kills the process when there is
/// no display, so on Linux the X server is tried first.
/// </summary>
internal static partial class DisplayProbe
{
    // Kept open for the life of the process. An X server whose last client leaves resets itself, and
    // a window opened during that reset finds no display: raylib does not notice and crashes in its
    // GL set-up. Holding this connection means the server cannot reset between the probe and the window.
    private static IntPtr s_connection;

    public static bool CanOpenWindow(out string reason) => CanOpenWindow(Environment.GetEnvironmentVariable("DISPLAY"), out reason);

    /// <summary>The same for a display named here rather than in DISPLAY.</summary>
    public static bool CanOpenWindow(string? display, out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux()) return true;
        if (string.IsNullOrEmpty(display))
        {
            reason = "no display (DISPLAY is not set)";
            return false;
        }
        try
        {
            var handle = XOpenDisplay(display);
            if (handle == IntPtr.Zero)
            {
                reason = $"cannot open the display \"{display}\"";
                return false;
            }
            s_connection = handle;
            return true;
        }
        catch (DllNotFoundException)
        {
            // No Xlib to ask: let the window try.
            return true;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);
}
