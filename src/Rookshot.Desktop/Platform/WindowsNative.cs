/*
 * Declares the user32 calls for replacing a window's procedure, passing messages on to the
 * procedure it replaced, and measuring the client area.
 */
using System.Runtime.InteropServices;

namespace Rookshot.Desktop.Platform;

/// <summary>The few user32 calls the button reader needs (64-bit Windows).</summary>
internal static partial class WindowsNative
{
    private const string User32 = "user32.dll";

    public const int GWLP_WNDPROC = -4;

    [StructLayout(LayoutKind.Sequential)]
    public struct Rect
    {
        public int Left, Top, Right, Bottom;
    }

    /// <summary>
    /// A return of zero can mean failure or a previous value of zero, so the last error is kept to
    /// tell the two apart.
    /// </summary>
    [LibraryImport(User32, EntryPoint = "SetWindowLongPtrW", SetLastError = true)]
    public static partial nint SetWindowLongPtr(nint window, int index, nint value);

    [LibraryImport(User32, EntryPoint = "GetWindowLongPtrW")]
    public static partial nint GetWindowLongPtr(nint window, int index);

    [LibraryImport(User32, EntryPoint = "CallWindowProcW")]
    public static partial nint CallWindowProc(nint previous, nint window, uint message, nint wParam, nint lParam);

    [LibraryImport(User32)]
    [return: MarshalAs(UnmanagedType.Bool)]
    public static partial bool GetClientRect(nint window, out Rect rect);
}
