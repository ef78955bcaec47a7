using System.Runtime.InteropServices;
using System.Text;
using Rookshot.Desktop.Platform;

namespace Rookshot.Desktop.Tests.Sound;

/// <summary>ALSA's lines are held back from stderr while the sound device is set up; nothing else written meanwhile is lost.</summary>
[Collection(StderrCollection.Name)]
public sealed partial class AlsaQuietTests : IDisposable
{
    private readonly string _file = Path.Combine(Path.GetTempPath(), "rookshot-stderr-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => File.Delete(_file);

    [Fact]
    public void OnlyAlsasLinesAreDropped_OtherLinesAndAnUnfinishedLastOneGetThrough_AndStderrComesBack()
    {
        var text = StderrOf(() =>
        {
            AlsaQuiet.During(() =>
            {
                Native("ALSA lib conf.c:4555:(snd_config_update_r) Cannot access file /x\n");
                Native("a line of someone else's\n");
                Native("ALSA lib pcm.c:2666:(snd_pcm_open_noupdate) Unknown PCM default\nunfinished");
            });
            Native("\nafter\n");
        });
        Assert.Equal("a line of someone else's\nunfinished\nafter\n", text);
    }

    [Fact]
    public void ASetUpThatThrows_StillGivesStderrBack()
    {
        var text = StderrOf(() =>
        {
            Assert.Throws<InvalidOperationException>(() => AlsaQuiet.During(() => throw new InvalidOperationException()));
            Native("after\n");
        });
        Assert.Equal("after\n", text);
    }

    /// <summary>Everything written to file descriptor 2 while <paramref name="action"/> runs.</summary>
    private string StderrOf(Action action)
    {
        Console.Error.Flush(); // its own copy of descriptor 2 is then the real stderr, not the file
        int saved = Dup(2);
        using (var file = File.Create(_file))
        {
            Assert.True(Dup2((int)file.SafeFileHandle.DangerousGetHandle(), 2) >= 0);
            try
            {
                action();
            }
            finally
            {
                // Every later test writes to this stderr: a failed restore fails this one.
                int restored = Dup2(saved, 2);
                _ = Close(saved);
                Assert.True(restored >= 0, "stderr was not restored");
            }
        }
        return File.ReadAllText(_file);
    }

    private static void Native(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        Assert.Equal(bytes.Length, (int)Write(2, bytes, bytes.Length));
    }

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int fd, int target);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);

    [LibraryImport("libc", EntryPoint = "write")]
    private static partial nint Write(int fd, byte[] data, nint count);
}
