using System.Globalization;
using System.Runtime.InteropServices;

namespace Rookshot.Desktop.Tests.Window;

/// <summary>
/// What a window shows right now, read back from the test X server: for checking a running program
/// (its own --screenshot only fires at a fixed frame).
/// </summary>
internal sealed partial class WindowGrab
{
    private static readonly object s_gate = new();
    private static nint s_display;

    private readonly byte[] _bgrx;
    private readonly int _stride;

    private WindowGrab(int width, int height, int stride, byte[] bgrx)
    {
        Width = width;
        Height = height;
        _stride = stride;
        _bgrx = bgrx;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The pixel at (x, y), y counted from the top.</summary>
    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            int i = y * _stride + x * 4;
            return (_bgrx[i + 2], _bgrx[i + 1], _bgrx[i]);
        }
    }

    /// <summary>How many pixels in the box (x, y from the top) satisfy the test.</summary>
    public int Count(int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B), bool> test)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
        {
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
            {
                if (test(this[x, y])) n++;
            }
        }
        return n;
    }

    /// <summary>The mean x of the pixels that satisfy the test, or NaN when none does.</summary>
    public double MeanX(Func<(byte R, byte G, byte B), bool> test)
    {
        double sum = 0;
        int n = 0;
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                if (!test(this[x, y])) continue;
                sum += x;
                n++;
            }
        }
        return n == 0 ? double.NaN : sum / n;
    }

    /// <summary>
    /// The window (an xdotool window id) as a 24-bit TrueColor X server shows it; null while it cannot
    /// be read (not mapped yet, or closed).
    /// </summary>
    public static unsafe WindowGrab? TryOf(string window, int width, int height)
    {
        var id = nuint.Parse(window, CultureInfo.InvariantCulture);
        lock (s_gate)
        {
            const int ZPixmap = 2;
            var image = (XImageHead*)XGetImage(Display(), id, 0, 0, (uint)width, (uint)height, nuint.MaxValue, ZPixmap);
            if (image == null) return null;
            try
            {
                if (image->BitsPerPixel != 32) throw new InvalidOperationException($"{image->BitsPerPixel} bits per pixel; the grab reads 32");
                var bytes = new byte[image->BytesPerLine * image->Height];
                Marshal.Copy(image->Data, bytes, 0, bytes.Length);
                return new WindowGrab(image->Width, image->Height, image->BytesPerLine, bytes);
            }
            finally
            {
                _ = XDestroyImage((nint)image);
            }
        }
    }

    /// <summary>
    /// One connection for the test run, left open: an X server whose last client leaves resets, and a
    /// window starting up meanwhile can crash.
    /// </summary>
    private static unsafe nint Display()
    {
        if (s_display != 0) return s_display;
        // Xlib's own handler ends the process on an error, and reading a window that is not mapped yet is one.
        _ = XSetErrorHandler((nint)(delegate* unmanaged<nint, nint, int>)&IgnoreError);
        var name = Marshal.StringToHGlobalAnsi(XServer.Display);
        try
        {
            s_display = XOpenDisplay(name);
        }
        finally
        {
            Marshal.FreeHGlobal(name);
        }
        return s_display != 0 ? s_display : throw new InvalidOperationException($"cannot open the display {XServer.Display}");
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XImageHead
    {
        public int Width, Height, XOffset, Format;
        public nint Data;
        public int ByteOrder, BitmapUnit, BitmapBitOrder, BitmapPad, Depth, BytesPerLine, BitsPerPixel;
    }

    [LibraryImport("libX11.so.6")] private static partial nint XOpenDisplay(nint name);
    [LibraryImport("libX11.so.6")] private static partial int XDestroyImage(nint image);
    [LibraryImport("libX11.so.6")] private static partial nint XSetErrorHandler(nint handler);

    [UnmanagedCallersOnly]
    private static int IgnoreError(nint display, nint errorEvent) => 0;

    [LibraryImport("libX11.so.6")]
    private static partial nint XGetImage(nint display, nuint drawable, int x, int y, uint width, uint height, nuint planeMask, int format);
}
