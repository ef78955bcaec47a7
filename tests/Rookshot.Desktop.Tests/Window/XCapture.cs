/*
 * Copies the pixels of one X window into a PngImage through direct Xlib calls. Each capture opens
 * its own connection to XServer.Display, asks for the window's size, fetches the image and
 * converts it row by row. Nothing is kept between captures: nested finally blocks free the image
 * first and then close the connection, also when a step throws.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace Rookshot.Desktop.Tests.Window;

/// <summary>Reads what a window on the test X server shows, straight from the server (a 24- or 32-bit TrueColor screen).</summary>
internal static partial class XCapture
{
    private const int ZPixmap = 2;
    private const ulong AllPlanes = ~0UL;

    // Offsets into Xlib's XImage on 64-bit Linux.
    private const int WidthAt = 0, HeightAt = 4, DataAt = 16, BytesPerLineAt = 44, BitsPerPixelAt = 48;

    public static PngImage Window(string window)
    {
        // The id must be decimal text; a hexadecimal form such as 0x1a would not parse.
        var id = (nint)ulong.Parse(window, CultureInfo.InvariantCulture);
        var display = XOpenDisplay(XServer.Display);
        if (display == 0) throw new InvalidOperationException($"cannot open the display {XServer.Display}");
        try
        {
            // XGetImage needs the exact area to read, so the size is asked for first.
            if (XGetGeometry(display, id, out _, out _, out _, out uint width, out uint height, out _, out _) == 0)
                throw new InvalidOperationException($"no window {window}");
            var image = XGetImage(display, id, 0, 0, width, height, AllPlanes, ZPixmap);
            if (image == 0) throw new InvalidOperationException($"could not read window {window}");
            try
            {
                int w = Marshal.ReadInt32(image, WidthAt), h = Marshal.ReadInt32(image, HeightAt);
                int stride = Marshal.ReadInt32(image, BytesPerLineAt), bits = Marshal.ReadInt32(image, BitsPerPixelAt);
                // The loop below steps four bytes per pixel, so another pixel size would be
                // misread.
                if (bits != 32) throw new InvalidOperationException($"the screen has {bits} bits per pixel; captures read 32");
                var data = Marshal.ReadIntPtr(image, DataAt);
                var rgba = new byte[w * h * 4];
                // A row in the X image may be padded beyond w * 4 bytes. The whole stride is
                // copied, but only its first w pixels are used, and the result is packed without
                // padding.
                var row = new byte[stride];
                for (int y = 0; y < h; y++)
                {
                    Marshal.Copy(data + y * stride, row, 0, stride);
                    for (int x = 0; x < w; x++)
                    {
                        // Little-endian 0x00RRGGBB pixels: bytes B, G, R, unused.
                        int s = x * 4, d = (y * w + x) * 4;
                        // For example, pixel 0x00FF8000 lies in memory as 00 80 FF 00 and comes
                        // out as 255, 128, 0, 255.
                        rgba[d] = row[s + 2];
                        rgba[d + 1] = row[s + 1];
                        rgba[d + 2] = row[s];
                        // The unused byte carries no alpha, so each pixel is made opaque.
                        rgba[d + 3] = 255;
                    }
                }
                return PngImage.FromRgba(w, h, rgba);
            }
            finally
            {
                // The pixels are a separate allocation from the XImage that points to them, so
                // their address must be read and freed before the XImage itself goes.
                _ = XFree(Marshal.ReadIntPtr(image, DataAt));
                _ = XFree(image);
            }
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetGeometry(nint display, nint drawable, out nint root, out int x, out int y,
        out uint width, out uint height, out uint border, out uint depth);

    /// <summary>
    /// The ulong plane mask matches C's unsigned long, which is 64 bits wide on 64-bit Linux.
    /// </summary>
    [LibraryImport("libX11.so.6")]
    private static partial nint XGetImage(nint display, nint drawable, int x, int y, uint width, uint height, ulong planes, int format);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(nint data);
}
