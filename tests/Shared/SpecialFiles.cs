namespace Rookshot.Tests;

/// <summary>Puts a FIFO, a folder or a link where a data file belongs, and runs code that must not hang on it.</summary>
public static class SpecialFiles
{
    /// <summary>Every kind of thing that is no regular file, for a table test.</summary>
    public static TheoryData<string> Kinds() => new() { "fifo", "directory", "link to a fifo", "dangling link", "link to a directory" };

    public static void Make(string what, string path)
    {
        var target = path + ".target";
        switch (what)
        {
            case "fifo": MakeFifo(path); break;
            case "directory": Directory.CreateDirectory(Path.Combine(path, "inside")); break;
            case "link to a fifo": MakeFifo(target); File.CreateSymbolicLink(path, target); break;
            case "dangling link": File.CreateSymbolicLink(path, target); break;
            case "link to a directory": Directory.CreateDirectory(target); Directory.CreateSymbolicLink(path, target); break;
        }
    }

    private static void MakeFifo(string path)
    {
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", path);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    // Opening a FIFO blocks until a writer comes. A hang fails the test, not the run: after a while a
    // watchdog opens the FIFO for writing, which lets the blocked open go on.
    public static T Unhung<T>(string path, Func<T> work)
    {
        using var done = new ManualResetEventSlim();
        bool hung = false;
        var watchdog = new Thread(() =>
        {
            if (done.Wait(TimeSpan.FromSeconds(10))) return;
            hung = true;
            try
            {
                using var writer = new FileStream(path, FileMode.Open, FileAccess.Write);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }) { IsBackground = true };
        watchdog.Start();
        T result;
        try
        {
            result = work();
        }
        finally
        {
            done.Set();
            watchdog.Join();
        }
        Assert.False(hung, $"hung opening {path}, which is not a regular file");
        return result;
    }
}
