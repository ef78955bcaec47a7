using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Rookshot.Desktop.Platform;

/// <summary>
/// Left-button presses and releases taken from the game window's own messages, each with its client
/// point: raylib only reports per-frame button states, so a click shorter than a frame never reaches it;
/// the window procedure sees every one. The window's procedure is subclassed (one window per process),
/// every message still goes on to it, and it is put back before the window closes. Messages arrive on
/// the game thread while raylib polls events; the frame takes them at its next sample.
/// </summary>
internal sealed unsafe class WindowsButtonReader : IButtonSource
{
    // The procedure is static (a native caller cannot hold a managed object): it reaches its reader here.
    private static WindowsButtonReader? s_reader;
    private static nint s_previous;

    private readonly nint _window;
    private readonly nint _procedure;
    private readonly ButtonRing _ring = new();
    private bool _pressed;
    private Vector2 _last;

    private WindowsButtonReader(nint window, nint procedure)
    {
        _window = window;
        _procedure = procedure;
    }

    /// <summary>Subclasses the window raylib opened; null (and why) where that cannot be done.</summary>
    public static WindowsButtonReader? TryOpen(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsWindows() || !Environment.Is64BitProcess)
        {
            reason = "not a 64-bit Windows process";
            return null;
        }
        if (s_reader is not null)
        {
            reason = "the window's messages are already read";
            return null;
        }
        nint window = (nint)Raylib.GetWindowHandle();
        if (window == 0)
        {
            reason = "the window has no handle";
            return null;
        }
        nint procedure = (nint)(delegate* unmanaged<nint, uint, nint, nint, nint>)&Procedure;
        var reader = new WindowsButtonReader(window, procedure);
        // Both set before the swap, so that a message arriving the moment it is made finds its way on.
        s_previous = WindowsNative.GetWindowLongPtr(window, WindowsNative.GWLP_WNDPROC);
        s_reader = reader;
        Marshal.SetLastPInvokeError(0);
        nint previous = WindowsNative.SetWindowLongPtr(window, WindowsNative.GWLP_WNDPROC, procedure);
        if (previous == 0 && Marshal.GetLastPInvokeError() != 0)
        {
            s_reader = null;
            s_previous = 0;
            reason = $"the window procedure could not be replaced (error {Marshal.GetLastPInvokeError()})";
            return null;
        }
        s_previous = previous;
        return reader;
    }

    public bool TryTake(out bool down, out Vector2 window) =>
        _ring.TryTake(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), out down, out window);

    [UnmanagedCallersOnly]
    private static nint Procedure(nint window, uint message, nint wParam, nint lParam)
    {
        var reader = s_reader;
        if (reader is not null && window == reader._window) reader.OnMessage(message, lParam);
        return WindowsNative.CallWindowProc(s_previous, window, message, wParam, lParam);
    }

    private void OnMessage(uint message, nint lParam)
    {
        var change = WindowsMessages.Read(message, lParam, out int x, out int y);
        if (change == ButtonChange.None)
        {
            // Capture lost mid-press (a system dialog, a window switch): no release of ours will come.
            if (!_pressed || !WindowsMessages.EndsCapture(message, lParam, _window)) return;
            change = ButtonChange.Release;
            (x, y) = ((int)_last.X, (int)_last.Y);
        }
        bool down = change == ButtonChange.Press;
        if (!down && !_pressed) return;
        _pressed = down;
        _last = new Vector2(x, y);
        _ = WindowsNative.GetClientRect(_window, out var client);
        _ring.Put(down, _last, new Vector2(client.Right - client.Left, client.Bottom - client.Top));
    }

    public void Dispose()
    {
        if (s_reader != this) return;
        // Put back only what is still ours: had someone subclassed after us, theirs would be cut off,
        // so then ours stays in the chain and merely passes everything on.
        if (WindowsNative.GetWindowLongPtr(_window, WindowsNative.GWLP_WNDPROC) == _procedure)
            _ = WindowsNative.SetWindowLongPtr(_window, WindowsNative.GWLP_WNDPROC, s_previous);
        s_reader = null;
    }
}
