/*
 * Binds the native calls needed to see mouse buttons, inspect windows and sleep until something
 * happens. Xlib's usual path through them is to open a display, confirm the input extension and
 * its version, select raw events on a root window, then wait in poll on the connection's
 * descriptor and drain the queue. The structures mirror C layouts field by field, so a changed
 * type or order makes native code read or write the wrong bytes.
 */
using System.Runtime.InteropServices;

namespace Rookshot.Desktop.Platform;

/// <summary>The few Xlib, XInput2 and libc calls the button reader needs (x86-64 and arm64 Linux layouts).</summary>
internal static unsafe partial class XNative
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";

    /// <summary>
    /// Extension events all arrive under this one type; the head's Extension and EvType then tell
    /// them apart.
    /// </summary>
    public const int GenericEvent = 35;
    public const int XIAllMasterDevices = 1;
    public const int XI_RawButtonPress = 15;
    public const int XI_RawButtonRelease = 16;
    public const int IsViewable = 2;
    public const short PollIn = 1;

    /// <summary>Room for any XEvent (the union is 24 longs).</summary>
    public const int EventSize = 24 * 8;

    /// <summary>What every generic (extension) event starts with.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct XGenericEventHead
    {
        /// <summary>
        /// Sequential layout pads as C does: Serial lands at byte 8, Display at 24, EvType at 36,
        /// 40 bytes in all.
        /// </summary>
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct XGenericEventCookie
    {
        public XGenericEventHead Head;
        public uint Cookie;
        /// <summary>
        /// Holds nothing usable until XGetEventData succeeds, and is released again by
        /// XFreeEventData.
        /// </summary>
        public void* Data;
    }

    /// <summary>The head of an XIRawEvent, up to the button number.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct XIRawEventHead
    {
        public XGenericEventHead Head;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct XIEventMask
    {
        public int DeviceId;
        /// <summary>
        /// Counted in bytes, not bits. Event n is bit n % 8 of byte n / 8, so button release (16)
        /// is bit 0 of byte 2 and needs a length of at least 3.
        /// </summary>
        public int MaskLen;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct XWindowAttributes
    {
        /// <summary>
        /// XGetWindowAttributes fills the whole structure, so even unread fields must stay to keep
        /// its size.
        /// </summary>
        public int X, Y, Width, Height, BorderWidth, Depth;
        public nint Visual;
        public nuint Root;
        public int Class, BitGravity, WinGravity, BackingStore;
        public nuint BackingPlanes, BackingPixel;
        public int SaveUnder;
        public nint Colormap;
        public int MapInstalled, MapState;
        public nint AllEventMasks, YourEventMask, DoNotPropagateMask;
        public int OverrideRedirect;
        public nint Screen;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct PollFd
    {
        public int Fd;
        public short Events;
        public short REvents;
    }

    [LibraryImport(X11)] public static partial int XInitThreads();
    [LibraryImport(X11)] public static partial nint XOpenDisplay(nint name);
    [LibraryImport(X11)] public static partial int XCloseDisplay(nint display);
    [LibraryImport(X11)] public static partial nuint XDefaultRootWindow(nint display);
    [LibraryImport(X11)] public static partial int XConnectionNumber(nint display);
    /// <summary>
    /// Events already read into Xlib's queue no longer wake poll on the descriptor, so drain until
    /// this returns 0 before sleeping.
    /// </summary>
    [LibraryImport(X11)] public static partial int XPending(nint display);
    [LibraryImport(X11)] public static partial int XNextEvent(nint display, void* eventReturn);
    [LibraryImport(X11)] public static partial int XGetEventData(nint display, XGenericEventCookie* cookie);
    [LibraryImport(X11)] public static partial void XFreeEventData(nint display, XGenericEventCookie* cookie);
    [LibraryImport(X11)] public static partial int XFlush(nint display);
    /// <summary>
    /// Waits for the server to handle earlier requests, so their errors have reached the handler on
    /// return.
    /// </summary>
    [LibraryImport(X11)] public static partial int XSync(nint display, int discard);
    [LibraryImport(X11)] public static partial int XFree(void* data);
    /// <summary>
    /// The handler is process-wide; the previous one is returned, so it can be put back.
    /// </summary>
    [LibraryImport(X11)] public static partial nint XSetErrorHandler(nint handler);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int XQueryExtension(nint display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    public static partial nuint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport(X11)]
    public static partial int XQueryPointer(nint display, nuint window, out nuint root, out nuint child,
        out int rootX, out int rootY, out int winX, out int winY, out uint mask);

    /// <summary>
    /// The children array is allocated by Xlib and must be released with XFree when not null.
    /// </summary>
    [LibraryImport(X11)]
    public static partial int XQueryTree(nint display, nuint window, out nuint root, out nuint parent, out nuint* children, out uint count);

    [LibraryImport(X11)]
    public static partial int XGetWindowAttributes(nint display, nuint window, out XWindowAttributes attributes);

    /// <summary>
    /// Returns 0 on success, unlike its neighbours. Offset and length count 32-bit units, yet
    /// format 32 data comes back as C longs, 8 bytes each here; release it with XFree.
    /// </summary>
    [LibraryImport(X11)]
    public static partial int XGetWindowProperty(nint display, nuint window, nuint property, nint offset, nint length, int delete,
        nuint reqType, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out byte* data);

    [LibraryImport(Xi)] public static partial int XIQueryVersion(nint display, ref int major, ref int minor);
    [LibraryImport(Xi)] public static partial int XISelectEvents(nint display, nuint window, XIEventMask* masks, int count);

    [LibraryImport("libc", SetLastError = true)] public static partial int poll(PollFd* fds, nuint count, int timeoutMs);

    public const int EfdCloexec = 0x80000;
    public const int EfdNonblock = 0x800;

    /// <summary>
    /// Writing an 8-byte integer to this descriptor makes it readable, which can wake a thread
    /// blocked in poll.
    /// </summary>
    [LibraryImport("libc", SetLastError = true)] public static partial int eventfd(uint initial, int flags);
    [LibraryImport("libc", SetLastError = true)] public static partial nint write(int fd, void* buffer, nuint count);
    [LibraryImport("libc", SetLastError = true)] public static partial int close(int fd);
}
