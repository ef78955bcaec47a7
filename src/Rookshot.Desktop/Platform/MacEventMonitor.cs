using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Rookshot.Desktop.Platform;

/// <summary>
/// Left-button presses and releases taken from AppKit's event stream by a local event monitor, each
/// with its point in the window: raylib only reports per-frame button states, so a click shorter than a
/// frame never reaches it. The monitor's handler is a block made by hand (a global block whose invoke
/// is a static function here); it hands every event back, so the window still sees it. The handler runs
/// on the main thread while raylib polls events; the frame takes what it gathered at its next sample.
/// Points come from the bottom left of the window's content, in points, and are turned top-left here.
/// </summary>
internal sealed unsafe partial class MacEventMonitor : IButtonSource
{
    private const string Objc = "/usr/lib/libobjc.A.dylib";
    private const string System = "/usr/lib/libSystem.B.dylib";

    private const nuint LeftMouseDown = 1;
    private const nuint LeftMouseUp = 2;
    private const ulong LeftMouseMask = (1ul << 1) | (1ul << 2);
    private const int BlockIsGlobal = 1 << 28;

    [StructLayout(LayoutKind.Sequential)]
    private struct BlockDescriptor
    {
        public nuint Reserved;
        public nuint Size;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct BlockLiteral
    {
        public nint Isa;
        public int Flags;
        public int Reserved;
        public nint Invoke;
        public BlockDescriptor* Descriptor;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Point
    {
        public double X, Y;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Rect
    {
        public Point Origin, Size;
    }

    private static MacEventMonitor? s_monitor;

    // objc_msgSend, and the form of it that returns a rectangle of four doubles: in registers on
    // arm64, through memory (objc_msgSend_stret) on x86-64.
    private static nint s_send, s_sendRect;
    private static nint s_type, s_window, s_locationInWindow, s_contentView, s_frame;

    private readonly nint _window;
    private readonly ButtonRing _ring = new();
    private readonly BlockLiteral* _block;
    private readonly nint _monitor;
    private bool _pressed;

    private MacEventMonitor(nint window, BlockLiteral* block, nint monitor)
    {
        _window = window;
        _block = block;
        _monitor = monitor;
    }

    /// <summary>Adds the monitor for the window raylib opened; null (and why) where that cannot be done.</summary>
    public static MacEventMonitor? TryOpen(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsMacOS() || s_monitor is not null)
        {
            reason = "not macOS, or the events are already read";
            return null;
        }
        nint window = (nint)Raylib.GetWindowHandle();
        if (window == 0 || !NativeLibrary.TryLoad(System, out var system) || !NativeLibrary.TryGetExport(system, "_NSConcreteGlobalBlock", out var globalBlock)
            || !NativeLibrary.TryLoad(Objc, out var objc) || !NativeLibrary.TryGetExport(objc, "objc_msgSend", out s_send)
            || !NativeLibrary.TryGetExport(objc, RuntimeInformation.ProcessArchitecture == Architecture.X64 ? "objc_msgSend_stret" : "objc_msgSend", out s_sendRect))
        {
            reason = "the window or the Objective-C runtime cannot be reached";
            return null;
        }
        s_type = sel_registerName("type");
        s_window = sel_registerName("window");
        s_locationInWindow = sel_registerName("locationInWindow");
        s_contentView = sel_registerName("contentView");
        s_frame = sel_registerName("frame");

        // A global block is never copied or freed by the runtime; this one lives until the monitor goes.
        var descriptor = (BlockDescriptor*)NativeMemory.AllocZeroed((nuint)sizeof(BlockDescriptor));
        descriptor->Size = (nuint)sizeof(BlockLiteral);
        var block = (BlockLiteral*)NativeMemory.AllocZeroed((nuint)sizeof(BlockLiteral));
        block->Isa = globalBlock;
        block->Flags = BlockIsGlobal;
        block->Invoke = (nint)(delegate* unmanaged<BlockLiteral*, nint, nint>)&OnEvent;
        block->Descriptor = descriptor;

        var add = (delegate* unmanaged<nint, nint, ulong, BlockLiteral*, nint>)s_send;
        nint handle = add(objc_getClass("NSEvent"), sel_registerName("addLocalMonitorForEventsMatchingMask:handler:"), LeftMouseMask, block);
        if (handle == 0)
        {
            NativeMemory.Free(descriptor);
            NativeMemory.Free(block);
            reason = "AppKit refused the event monitor";
            return null;
        }
        // Kept until it is removed: AppKit's own reference is not ours to count on.
        _ = ((delegate* unmanaged<nint, nint, nint>)s_send)(handle, sel_registerName("retain"));
        // Events reach the handler only while raylib polls, after this returns.
        s_monitor = new MacEventMonitor(window, block, handle);
        return s_monitor;
    }

    public bool TryTake(out bool down, out Vector2 window) =>
        _ring.TryTake(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), out down, out window);

    [UnmanagedCallersOnly]
    private static nint OnEvent(BlockLiteral* block, nint e)
    {
        try
        {
            s_monitor?.Take(e);
        }
        catch (Exception)
        {
            // Nothing may unwind into AppKit; a lost click is the most this can cost.
        }
        return e;
    }

    private void Take(nint e)
    {
        var send = (delegate* unmanaged<nint, nint, nint>)s_send;
        nuint type = ((delegate* unmanaged<nint, nint, nuint>)s_send)(e, s_type);
        bool down = type == LeftMouseDown;
        if (!down && type != LeftMouseUp) return;
        if (down ? send(e, s_window) != _window : !_pressed) return;
        _pressed = down;
        var at = ((delegate* unmanaged<nint, nint, Point>)s_send)(e, s_locationInWindow);
        var frame = ((delegate* unmanaged<nint, nint, Rect>)s_sendRect)(send(_window, s_contentView), s_frame);
        float height = (float)frame.Size.Y;
        _ring.Put(down, new Vector2((float)at.X, height - (float)at.Y), new Vector2((float)frame.Size.X, height));
    }

    public void Dispose()
    {
        if (s_monitor != this) return;
        var send = (delegate* unmanaged<nint, nint, nint, nint>)s_send;
        _ = send(objc_getClass("NSEvent"), sel_registerName("removeMonitor:"), _monitor);
        _ = ((delegate* unmanaged<nint, nint, nint>)s_send)(_monitor, sel_registerName("release"));
        s_monitor = null;
        NativeMemory.Free(_block->Descriptor);
        NativeMemory.Free(_block);
    }

    [LibraryImport(Objc, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint objc_getClass(string name);

    [LibraryImport(Objc, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint sel_registerName(string name);
}
