using System.Runtime.InteropServices;
using Rookshot.Desktop.Platform;

namespace Rookshot.Desktop.Tests.Window;

/// <summary>
/// An X server resets when its last client leaves, and a window opened during the reset crashed the
/// program. The probe before the window keeps the server from resetting until the window has its own
/// connection.
/// </summary>
public sealed partial class DisplayProbeTests
{
    [WindowFact(NeedsXvfb = true)]
    public void AfterTheProbe_TheServerDoesNotReset_WhenAnotherClientLeaves()
    {
        // The servers' habit, seen on one of them: a mark left by a client is wiped when that client was the last.
        using (var control = Xvfb.Start(resets: true))
        {
            Mark(control.Display, "no probe");
            // (A look that slips in before the server has seen the marker leave is itself the last to leave.)
            Assert.Contains(null, Enumerable.Range(0, 5).Select(_ => RootName(control.Display)));
        }

        using var server = Xvfb.Start(resets: true);
        Assert.True(DisplayProbe.CanOpenWindow(server.Display, out var reason), reason);
        Mark(server.Display, "after the probe");
        Assert.Equal("after the probe", RootName(server.Display));
    }

    [Fact]
    public void NoDisplay_OrOneThatCannotBeOpened_IsRefusedWithTheReason()
    {
        Assert.False(DisplayProbe.CanOpenWindow("", out var reason));
        Assert.Equal("no display (DISPLAY is not set)", reason);
        Assert.False(DisplayProbe.CanOpenWindow(":4093", out reason));
        Assert.Equal("cannot open the display \":4093\"", reason);
    }

    /// <summary>Names the root window from a connection of its own, which then leaves.</summary>
    private static void Mark(string display, string name)
    {
        var d = Open(display);
        _ = XStoreName(d, XDefaultRootWindow(d), name);
        _ = XCloseDisplay(d);
    }

    private static string? RootName(string display)
    {
        var d = Open(display);
        try
        {
            if (XFetchName(d, XDefaultRootWindow(d), out var name) == 0 || name == 0) return null;
            var text = Marshal.PtrToStringUTF8(name);
            _ = XFree(name);
            return text;
        }
        finally
        {
            _ = XCloseDisplay(d);
        }
    }

    // A server in the middle of a reset refuses connections for a moment.
    private static nint Open(string display)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        nint d;
        while ((d = XOpenDisplay(display)) == 0 && clock.Elapsed.TotalSeconds < 10) Thread.Sleep(20);
        Assert.True(d != 0, $"cannot open {display}");
        return d;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial nint XDefaultRootWindow(nint display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XStoreName(nint display, nint window, string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XFetchName(nint display, nint window, out nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(nint data);
}
