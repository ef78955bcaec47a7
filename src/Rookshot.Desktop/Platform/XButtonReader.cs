using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Rookshot.Desktop.Platform;

/// <summary>
/// Left-button presses and releases read from a second X connection (XInput2 raw events on the root
/// window), each with the pointer's screen position at that moment. raylib only reports per-frame
/// button states, so a click shorter than a frame never reaches it; this sees every one. A reader
/// thread waits on the connection and queries the pointer as each event arrives; the main thread takes
/// what it gathered once per frame. Presses over another application's window are not ours and are dropped.
/// </summary>
internal sealed unsafe class XButtonReader : IButtonSource
{
    private const int RingSize = 64;

    private readonly nint _display;
    private readonly nuint _root;
    private readonly nuint _ownWindow;
    private nuint _topLevel;
    private readonly int _opcode;
    private readonly Thread _thread;
    private readonly object _gate = new();
    private readonly (bool Down, int X, int Y)[] _ring = new (bool, int, int)[RingSize];
    private int _head;
    private int _count;
    private bool _pressed;
    private volatile bool _stopping;
    // Written once at Dispose so that the reader's wait ends at once rather than at its next timeout
    // (a quit would otherwise wait up to that long); -1 where it could not be made.
    private readonly int _wake;

    // Xlib has one error handler for the process: errors on this connection (a window that went
    // away while it was asked about) are ignored, every other goes where it went before.
    private static nint s_display;
    private static nint s_previousHandler;

    private XButtonReader(nint display, nuint root, int opcode, nuint ownWindow)
    {
        _display = display;
        _root = root;
        _opcode = opcode;
        _ownWindow = ownWindow;
        _topLevel = ownWindow == 0 ? 0 : TopLevelOf(display, root, ownWindow);
        _wake = XNative.eventfd(0, XNative.EfdCloexec | XNative.EfdNonblock);
        _thread = new Thread(ReadLoop) { IsBackground = true, Name = "X buttons" };
        _thread.Start();
    }

    /// <summary>Opens the connection once the game's window is up; null (and why) where X or XInput2 cannot be had.</summary>
    public static XButtonReader? TryOpen(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            reason = "no X display";
            return null;
        }
        nint display = 0;
        try
        {
            // Xlib is already thread-safe here: the window's own X set-up called XInitThreads.
            display = XNative.XOpenDisplay(0);
            if (display == 0)
            {
                reason = "cannot open the X display";
                return null;
            }
            if (XNative.XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0)
            {
                reason = "the X server has no XInput extension";
                return Fail(display);
            }
            // 2.2 so that raw events reach the root window even while another client holds the pointer grab.
            int major = 2, minor = 2;
            if (XNative.XIQueryVersion(display, ref major, ref minor) != 0 || major < 2)
            {
                reason = "the X server has no XInput 2";
                return Fail(display);
            }
            var root = XNative.XDefaultRootWindow(display);
            byte* bits = stackalloc byte[4];
            new Span<byte>(bits, 4).Clear();
            bits[XNative.XI_RawButtonPress >> 3] |= 1 << (XNative.XI_RawButtonPress & 7);
            bits[XNative.XI_RawButtonRelease >> 3] |= 1 << (XNative.XI_RawButtonRelease & 7);
            var mask = new XNative.XIEventMask { DeviceId = XNative.XIAllMasterDevices, MaskLen = 4, Mask = bits };
            _ = XNative.XISelectEvents(display, root, &mask, 1);
            s_display = display;
            s_previousHandler = XNative.XSetErrorHandler((nint)(delegate* unmanaged<nint, nint, int>)&OnError);
            var own = FindOwnWindow(display, root);
            _ = XNative.XFlush(display);
            return new XButtonReader(display, root, opcode, own);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // libX11 is there (the window is up): what is missing is libXi.
            reason = "libXi.so.6 cannot be loaded (apt-get install libxi6)";
            if (display != 0) _ = XNative.XCloseDisplay(display);
            return null;
        }
    }

    private static XButtonReader? Fail(nint display)
    {
        _ = XNative.XCloseDisplay(display);
        return null;
    }

    /// <summary>Takes the next button change gathered since the last call, oldest first (read on the game thread: it asks raylib where the window is).</summary>
    public bool TryTake(out bool down, out Vector2 window)
    {
        lock (_gate)
        {
            if (_count == 0)
            {
                (down, window) = (false, Vector2.Zero);
                return false;
            }
            (down, int rootX, int rootY) = _ring[_head];
            _head = (_head + 1) % RingSize;
            _count--;
            window = new Vector2(rootX, rootY) - Raylib.GetWindowPosition();
            return true;
        }
    }

    private void ReadLoop()
    {
        byte* ev = (byte*)NativeMemory.AllocZeroed(XNative.EventSize);
        try
        {
            var fds = stackalloc XNative.PollFd[2];
            fds[0] = new XNative.PollFd { Fd = XNative.XConnectionNumber(_display), Events = XNative.PollIn };
            fds[1] = new XNative.PollFd { Fd = _wake, Events = XNative.PollIn };
            while (!_stopping)
            {
                if (XNative.XPending(_display) == 0)
                {
                    // Dispose wakes the wait; the timeout is only a fallback should the wake-up be missing.
                    _ = XNative.poll(fds, _wake >= 0 ? 2u : 1u, 50);
                    continue;
                }
                _ = XNative.XNextEvent(_display, ev);
                var cookie = (XNative.XGenericEventCookie*)ev;
                if (cookie->Head.Type != XNative.GenericEvent || cookie->Head.Extension != _opcode) continue;
                if (XNative.XGetEventData(_display, cookie) == 0) continue;
                var raw = (XNative.XIRawEventHead*)cookie->Data;
                if (raw->Detail == 1 && raw->Head.EvType is XNative.XI_RawButtonPress or XNative.XI_RawButtonRelease)
                    OnButton(raw->Head.EvType == XNative.XI_RawButtonPress);
                XNative.XFreeEventData(_display, cookie);
            }
        }
        finally
        {
            NativeMemory.Free(ev);
        }
    }

    private void OnButton(bool down)
    {
        _ = XNative.XQueryPointer(_display, _root, out _, out var child, out int x, out int y, out _, out _, out _);
        if (down)
        {
            // A press on another application's window is not ours (the window's own bounds are checked
            // later). A window manager may have framed the window since the last look: look again.
            if (_ownWindow != 0 && child != _topLevel && child != (_topLevel = TopLevelOf(_display, _root, _ownWindow))) return;
            _pressed = true;
        }
        else
        {
            if (!_pressed) return;
            _pressed = false;
        }
        lock (_gate)
        {
            // Full (the game has not taken anything for a long while): the newest change is dropped; the
            // queue it feeds pairs presses and releases again.
            if (_count == RingSize) return;
            _ring[(_head + _count) % RingSize] = (down, x, y);
            _count++;
        }
    }

    /// <summary>
    /// This process's viewable window (by _NET_WM_PID), or 0 when none is found, and then every press
    /// inside the window's bounds counts.
    /// </summary>
    private static nuint FindOwnWindow(nint display, nuint root)
    {
        var pidAtom = XNative.XInternAtom(display, "_NET_WM_PID", 1);
        if (pidAtom == 0 || XNative.XQueryTree(display, root, out _, out _, out var tops, out uint count) == 0) return 0;
        try
        {
            for (uint i = 0; i < count; i++)
            {
                var own = OwnWindowIn(display, tops[i], pidAtom, depth: 2);
                if (own != 0) return own;
            }
            return 0;
        }
        finally
        {
            if (tops != null) _ = XNative.XFree(tops);
        }
    }

    /// <summary>The window, or one of its descendants down to <paramref name="depth"/> (inside a window manager's frame), that is this process's viewable window; 0 if none.</summary>
    private static nuint OwnWindowIn(nint display, nuint window, nuint pidAtom, int depth)
    {
        if (XNative.XGetWindowAttributes(display, window, out var attributes) == 0 || attributes.MapState != XNative.IsViewable) return 0;
        if (XNative.XGetWindowProperty(display, window, pidAtom, 0, 1, 0, 0, out _, out int format, out var items, out _, out byte* data) == 0
            && data != null)
        {
            bool ours = format == 32 && items == 1 && (long)*(nint*)data == Environment.ProcessId;
            _ = XNative.XFree(data);
            if (ours) return window;
        }
        if (depth == 0 || XNative.XQueryTree(display, window, out _, out _, out var children, out uint count) == 0) return 0;
        try
        {
            for (uint i = 0; i < count; i++)
            {
                var own = OwnWindowIn(display, children[i], pidAtom, depth - 1);
                if (own != 0) return own;
            }
            return 0;
        }
        finally
        {
            if (children != null) _ = XNative.XFree(children);
        }
    }

    /// <summary>The child of the root that holds the window (itself, or a window manager's frame around it).</summary>
    private static nuint TopLevelOf(nint display, nuint root, nuint window)
    {
        for (int hops = 0; hops < 8; hops++)
        {
            if (XNative.XQueryTree(display, window, out _, out var parent, out var children, out _) == 0) return window;
            if (children != null) _ = XNative.XFree(children);
            if (parent == root || parent == 0) return window;
            window = parent;
        }
        return window;
    }

    [UnmanagedCallersOnly]
    private static int OnError(nint display, nint errorEvent)
    {
        if (display == s_display || s_previousHandler == 0) return 0;
        return ((delegate* unmanaged<nint, nint, int>)s_previousHandler)(display, errorEvent);
    }

    public void Dispose()
    {
        _stopping = true;
        if (_wake >= 0)
        {
            ulong one = 1;
            _ = XNative.write(_wake, &one, sizeof(ulong));
        }
        _thread.Join();
        if (_wake >= 0) _ = XNative.close(_wake);
        _ = XNative.XSetErrorHandler(s_previousHandler);
        _ = XNative.XCloseDisplay(_display);
        s_display = 0;
    }
}
