using System.Runtime.InteropServices;

namespace Rookshot.Desktop.Platform;

/// <summary>
/// On a machine without a sound card, ALSA prints a screenful of errors while the sound device is
/// tried. The game already says it runs silent in one line; this keeps ALSA's own lines out.
/// </summary>
/// <remarks>
/// ALSA's own error hook has a C variadic type, and a managed method with a fixed signature behind it
/// works only by grace of the calling convention, so the lines are caught at the stderr descriptor
/// instead: during the set-up stderr is a pipe, and whatever is written to it that is not ALSA's is
/// passed on to the real stderr.
/// </remarks>
internal static partial class AlsaQuiet
{
    private const int StandardError = 2;
    private const int CloseOnExec = 0x80000; // O_CLOEXEC
    private const int Interrupted = 4; // EINTR
    private static readonly byte[] s_alsaPrefix = "ALSA lib "u8.ToArray();

    /// <summary>Runs <paramref name="setUp"/> with ALSA's lines kept off stderr.</summary>
    public static void During(Action setUp)
    {
        if (!OperatingSystem.IsLinux())
        {
            setUp();
            return;
        }
        // .NET's Console.Error writes to a copy of descriptor 2 taken when it is first used: taken now,
        // it is a copy of the real stderr, not of the pipe (which would then never see its end).
        Console.Error.Flush();
        if (!TryDivert(out int realStderr, out int readEnd))
        {
            setUp();
            return;
        }
        var filter = new Thread(() => Forward(readEnd, realStderr)) { IsBackground = true, Name = "stderr filter" };
        filter.Start();
        try
        {
            setUp();
        }
        finally
        {
            // Puts the real stderr back; that closes the pipe's last write end, so the filter sees its
            // end, passes on what is left and closes its descriptors.
            _ = Dup2(realStderr, StandardError);
            filter.Join(TimeSpan.FromSeconds(5));
        }
    }

    private static unsafe bool TryDivert(out int realStderr, out int readEnd)
    {
        realStderr = readEnd = -1;
        int* ends = stackalloc int[2];
        if (Pipe2(ends, CloseOnExec) != 0) return false;
        realStderr = Dup(StandardError);
        if (realStderr < 0 || Dup2(ends[1], StandardError) < 0)
        {
            if (realStderr >= 0) _ = Close(realStderr);
            _ = Close(ends[0]);
            _ = Close(ends[1]);
            return false;
        }
        _ = Close(ends[1]);
        readEnd = ends[0];
        return true;
    }

    private static void Forward(int readEnd, int realStderr)
    {
        var chunk = new byte[4096];
        var line = new List<byte>();
        nint n;
        while ((n = Read(readEnd, chunk, chunk.Length)) > 0 || (n < 0 && Marshal.GetLastPInvokeError() == Interrupted))
        {
            for (int i = 0; i < n; i++)
            {
                line.Add(chunk[i]);
                if (chunk[i] == '\n') Pass(line, realStderr);
            }
        }
        Pass(line, realStderr);
        _ = Close(readEnd);
        _ = Close(realStderr);
    }

    // Written straight to the descriptor: it shares the offset (and any append mode) of the stderr it stands for.
    private static void Pass(List<byte> line, int realStderr)
    {
        if (line.Count > 0 && !StartsWithAlsa(line))
        {
            var bytes = line.ToArray();
            for (int done = 0; done < bytes.Length;)
            {
                nint n = Write(realStderr, bytes.AsSpan(done), bytes.Length - done);
                if (n > 0) done += (int)n;
                else if (n < 0 && Marshal.GetLastPInvokeError() == Interrupted) continue;
                else break;
            }
        }
        line.Clear();
    }

    private static bool StartsWithAlsa(List<byte> line)
    {
        if (line.Count < s_alsaPrefix.Length) return false;
        for (int i = 0; i < s_alsaPrefix.Length; i++)
        {
            if (line[i] != s_alsaPrefix[i]) return false;
        }
        return true;
    }

    [LibraryImport("libc", EntryPoint = "pipe2", SetLastError = true)]
    private static unsafe partial int Pipe2(int* ends, int flags);

    [LibraryImport("libc", EntryPoint = "dup", SetLastError = true)]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2", SetLastError = true)]
    private static partial int Dup2(int fd, int target);

    [LibraryImport("libc", EntryPoint = "read", SetLastError = true)]
    private static partial nint Read(int fd, byte[] buffer, nint count);

    [LibraryImport("libc", EntryPoint = "write", SetLastError = true)]
    private static partial nint Write(int fd, ReadOnlySpan<byte> data, nint count);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);
}
