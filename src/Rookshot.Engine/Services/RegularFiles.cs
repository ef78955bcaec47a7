using System.Runtime.InteropServices;
using System.Text;

namespace Rookshot.Engine.Services;

/// <summary>
/// Tells a regular file from anything else before it is opened: opening a FIFO blocks until a
/// writer comes, and /dev/zero never ends. Links are followed, so a link to a FIFO is no regular file.
/// </summary>
internal static class RegularFiles
{
    /// <summary>Whether a regular file is at <paramref name="path"/> (false when nothing is, or a link dangles).</summary>
    public static bool Is(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            // statx's layout is the same on every Linux architecture: the file type sits in stx_mode at byte 28.
            var buffer = new byte[256];
            try
            {
                // The path goes as the NUL-ended UTF-8 bytes the kernel reads, spelled out rather than left to marshalling.
                if (Native.statx(AtFdCwd, Encoding.UTF8.GetBytes(path + "\0"), 0, StatxType, buffer) != 0) return false;
                return (BitConverter.ToUInt16(buffer, 28) & TypeMask) == RegularFile;
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
            {
                // An old C library: fall back to what .NET can tell.
            }
        }
        try
        {
            var attributes = File.GetAttributes(path);
            return (attributes & (FileAttributes.Directory | FileAttributes.Device)) == 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Whether anything is at <paramref name="path"/>, a dangling link included.</summary>
    public static bool AnythingAt(string path) => File.Exists(path) || Directory.Exists(path);

    private const int AtFdCwd = -100;
    private const uint StatxType = 1;
    private const int TypeMask = 0xF000;
    private const int RegularFile = 0x8000;

    private static class Native
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int statx(int dirfd, byte[] path, int flags, uint mask, [Out] byte[] buffer);
    }
}
