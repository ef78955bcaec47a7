/*
 * Drives the static Log against in-memory, failing and on-disk folders, checking rotation by size
 * and the way file logging shuts itself off after a fault. A capture opened with the test instance
 * sees the lines whether or not they reach a file. Because Log is shared state, the attached file
 * must be detached after each test.
 */
using System.Text;
using Rookshot.Engine.Services;
using Rookshot.Tests;

namespace Rookshot.Engine.Tests.Services;

public sealed class LogTests : IDisposable
{
    private readonly LogCapture _capture = Log.Capture();

    /// <summary>
    /// Detaching comes first, so the static Log does not carry this test's folder into the next
    /// one.
    /// </summary>
    public void Dispose()
    {
        Log.AttachFile(null);
        _capture.Dispose();
    }

    private static string Text(MemoryDataFolder folder, string path) => Encoding.UTF8.GetString(folder.ReadAllBytes(path));

    private string[] OffLines => _capture.Texts.Where(l => l.StartsWith("log: cannot write", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void PastItsCap_TheFileMovesAsideToDotOne_AndOneStreamServesEveryLine()
    {
        var memory = new MemoryDataFolder();
        var folder = new FaultyDataFolder(memory);
        // With the newlines, "first line" and "second" take 11 + 7 = 18 bytes, within 20. "third
        // line" would make 29, so the file moves aside before that line is written, and no line is
        // split.
        Log.AttachFile(folder, maxFileBytes: 20);

        foreach (var line in new[] { "first line", "second", "third line", "fourth" }) Log.Info(line);

        Assert.Equal("third line\nfourth\n", Text(memory, Log.FilePath));
        Assert.Equal("first line\nsecond\n", Text(memory, Log.RotatedFilePath));
        // Opened once at the start and once after the move, never per line.
        Assert.Equal(2, folder.Opens);
    }

    [Fact]
    public void AnExistingFile_IsAppendedTo_AndCountsTowardTheCap()
    {
        var memory = new MemoryDataFolder();
        memory.WriteAtomically(Log.FilePath, Encoding.UTF8.GetBytes("from the last run\n"));
        // The existing text is 18 bytes and "now" brings it to 22. "later" would make 28, past 25,
        // so it starts a new file. Were the old bytes not counted, nothing would rotate.
        Log.AttachFile(memory, maxFileBytes: 25);

        Log.Info("now");
        Log.Info("later");

        Assert.Equal("from the last run\nnow\n", Text(memory, Log.RotatedFilePath));
        Assert.Equal("later\n", Text(memory, Log.FilePath));
    }

    public static TheoryData<Func<string, Exception>> Faults => new()
    {
        FaultyDataFolder.ReadOnly,
        _ => FaultyDataFolder.DiskFull(),
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void AFileThatCannotBeOpened_TurnsFileLoggingOff_WithOneLine(Func<string, Exception> fault)
    {
        var folder = new FaultyDataFolder(new MemoryDataFolder()) { WriteFault = p => fault(p) };

        Log.AttachFile(folder);
        Log.Info("still shown");
        Log.Error("and this");

        var off = Assert.Single(OffLines);
        Assert.Contains("(memory)/logs/rookshot.log", off);
        Assert.Contains("logging to the file is off", off);
        Assert.Equal(["still shown", "and this"], _capture.Texts.Except(OffLines));
        // One open for two lines: a failed open is not tried again on the next line.
        Assert.Equal(1, folder.Opens);
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void AWriteThatFailsMidRun_IsCaught_KeepsWhatWasWritten_AndSaysSoOnce(Func<string, Exception> fault)
    {
        var memory = new MemoryDataFolder();
        var folder = new FaultyDataFolder(memory);
        Log.AttachFile(folder);
        Log.Info("written");

        // The fault is set after one good write, so it strikes a log file already in use.
        folder.WriteFault = p => fault(p);
        Log.Info("lost from the file");
        Log.Info("also shown");
        // Lifting the fault shows that the shutdown lasts: the line after it must not reach the
        // file.
        folder.WriteFault = _ => null;
        Log.Info("the file stays off");

        Assert.Single(OffLines);
        Assert.Equal("written\n", Text(memory, Log.FilePath));
        Assert.Contains("also shown", _capture.Texts);
    }

    [Fact]
    public void OnDisk_ALogPathThatIsADirectory_TurnsFileLoggingOff()
    {
        var root = Path.Combine(Path.GetTempPath(), "rookshot-log-" + Guid.NewGuid().ToString("N"));
        try
        {
            // A directory at the log's own path makes opening it as a file fail on a real disk,
            // without any change of permissions.
            Directory.CreateDirectory(Path.Combine(root, Log.FilePath));
            Log.AttachFile(new DiskDataFolder(root));
            Log.Info("goes on");

            Assert.Single(OffLines);
            Assert.Contains("goes on", _capture.Texts);
        }
        finally
        {
            // Detached here as well as in Dispose, which would run only after the directory is
            // deleted.
            Log.AttachFile(null);
            Directory.Delete(root, recursive: true);
        }
    }
}
