using System.Text;
using Rookshot.Desktop.Platform;
using Rookshot.Engine.Services;
using Rookshot.Tests;

namespace Rookshot.Desktop.Tests.Platform;

public sealed class WindowPlacementTests
{
    private static readonly WindowPlacement Left = new(0, 0, 1920, 1080);
    private static readonly WindowPlacement Right = new(1920, 0, 1280, 1024);

    /// <summary>
    /// At (-476, -900) a 540x960 window still shows 64 columns and 60 rows, which is enough; at
    /// (-500, -940) it shows 40 by 20, which is not. The centred place is (1920 - 540) / 2 = 690
    /// and (1080 - 960) / 2 = 60.
    /// </summary>
    [Theory]
    // fully on the first monitor, on the second, half over the edge between them: kept
    [InlineData(100, 50, 540, 960, 100, 50)]
    [InlineData(2000, 10, 540, 960, 2000, 10)]
    [InlineData(1700, 0, 540, 960, 1700, 0)]
    // hanging off the top-left with enough left to grab: kept
    [InlineData(-476, -900, 540, 960, -476, -900)]
    // off every monitor, or a sliver too small to grab: centred on the first monitor
    [InlineData(5000, 5000, 540, 960, 690, 60)]
    [InlineData(-600, 0, 540, 960, 690, 60)]
    [InlineData(-500, -940, 540, 960, 690, 60)]
    [InlineData(1000, 1070, 540, 960, 690, 60)]
    // below the shorter second monitor, beside the taller first: off
    [InlineData(2000, 1030, 540, 960, 690, 60)]
    public void OnScreen_KeepsAPlaceThatShows_AndCentresOneThatDoesNot(int x, int y, int w, int h, int ex, int ey)
    {
        var placed = new WindowPlacement(x, y, w, h).OnScreen([Left, Right]);
        // Only the position may be replaced; the size must come back as it went in.
        Assert.Equal(new WindowPlacement(ex, ey, w, h), placed);
    }

    [Fact]
    public void OnScreen_WithNoMonitorKnown_KeepsThePlace()
    {
        var p = new WindowPlacement(-9000, 0, 540, 960);
        // With an empty list there is nothing to centre on, so even x = -9000 stays.
        Assert.Equal(p, p.OnScreen([]));
    }

    [Fact]
    public void Memory_RoundTrips_AndIsAbsentOnAFirstRun()
    {
        var folder = new MemoryDataFolder();
        Assert.Null(Load(folder));
        WindowMemory.Save(folder, new WindowPlacement(-20, 40, 600, 700));
        Assert.Equal(new WindowPlacement(-20, 40, 600, 700), Load(folder));
    }

    [Fact]
    public void Memory_IsWrittenOnlyWhenThePlaceChanged()
    {
        var folder = new FaultyDataFolder(new MemoryDataFolder());
        WindowMemory.Save(folder, new WindowPlacement(10, 20, 540, 960));
        WindowMemory.Save(folder, new WindowPlacement(10, 20, 540, 960));
        Assert.Single(folder.Writes);
        WindowMemory.Save(folder, new WindowPlacement(11, 20, 540, 960));
        Assert.Equal(2, folder.Writes.Count);
        Assert.Equal(new WindowPlacement(11, 20, 540, 960), Load(folder));
    }

    private static readonly WindowPlacement First = new(370, 32, 540, 960);
    private static readonly WindowPlacement[] Screen = [new(0, 0, 1280, 1024)];

    private static readonly string[] Copies = [".bad", ".bad.1", ".bad.2"];

    private static WindowPlacement? Load(IDataFolder folder) => WindowMemory.Load(folder, First, Screen);

    // What survives of each window.json: the keys that hold whole numbers in range; the rest comes
    // from the window as it opened (First), with one line per fault and the file as written kept aside.
    [Theory]
    // kept whole
    [InlineData("{\"x\": -20, \"y\": 40, \"width\": 600, \"height\": 700}", "-20,40,600,700", 0)]
    [InlineData("{\"x\": 1, \"y\": 2, \"width\": 180, \"height\": 320}", "1,2,180,320", 0)]
    [InlineData("{\"x\": 1, \"y\": 2, \"width\": 1280, \"height\": 1024}", "1,2,1280,1024", 0)]
    // a size too small to play in, larger than the monitor, negative: the default size, the place kept
    [InlineData("{\"x\": 10, \"y\": 20, \"width\": 1, \"height\": 1}", "10,20,540,960", 1)]
    [InlineData("{\"x\": 10, \"y\": 20, \"width\": 100000, \"height\": 100000}", "10,20,540,960", 1)]
    [InlineData("{\"x\": 10, \"y\": 20, \"width\": 1300, \"height\": 700}", "10,20,540,960", 1)]
    [InlineData("{\"x\": 10, \"y\": 20, \"width\": -600, \"height\": -700}", "10,20,540,960", 1)]
    [InlineData("{\"x\": 10, \"y\": 20, \"width\": 0, \"height\": 700}", "10,20,540,960", 1)]
    [InlineData("{\"x\": 10, \"y\": 20, \"width\": 179, \"height\": 700}", "10,20,540,960", 1)]
    // a wrong type loses its own key only
    [InlineData("{\"x\": 1, \"y\": 2, \"width\": \"600\", \"height\": 700}", "1,2,540,700", 1)]
    [InlineData("{\"x\": 1.5, \"y\": 2, \"width\": 600, \"height\": 700}", "370,2,600,700", 1)]
    [InlineData("{\"x\": 1, \"y\": [2], \"width\": 600, \"height\": 1e30}", "1,32,600,960", 2)]
    [InlineData("{\"x\": null, \"y\": true, \"width\": 600, \"height\": 700}", "370,32,600,700", 2)]
    [InlineData("{\"x\": 1, \"y\": 2, \"width\": 600}", "1,2,600,960", 1)]
    public void Memory_KeepsEveryKeyThatHoldsAWholeNumberInRange(string text, string expected, int lines)
    {
        var folder = new MemoryDataFolder();
        folder.WriteAtomically(WindowMemory.FileName, Encoding.UTF8.GetBytes(text));
        using var log = Log.Capture();
        var loaded = Load(folder);
        var e = expected.Split(',').Select(int.Parse).ToArray();
        Assert.Equal(new WindowPlacement(e[0], e[1], e[2], e[3]), loaded);
        Assert.Equal(lines, log.Lines.Count);
        Assert.All(log.Lines, l => Assert.Contains(WindowMemory.FileName, l.Text, StringComparison.Ordinal));
        if (lines == 0)
        {
            Assert.False(folder.Exists(WindowMemory.FileName + ".bad"));
            return;
        }
        // The file as the player left it is kept aside once; window.json now says what was used, so the next start is quiet.
        Assert.Equal(text, Encoding.UTF8.GetString(folder.ReadAllBytes(WindowMemory.FileName + ".bad")));
        using var again = Log.Capture();
        Assert.Equal(loaded, Load(folder));
        Assert.Empty(again.Lines);
        Assert.False(folder.Exists(WindowMemory.FileName + ".bad.1"));
    }

    [Theory]
    [InlineData("{\"x\": 1, \"y\": 2, \"width\": 3")]
    [InlineData("[1, 2, 3, 4]")]
    [InlineData("600")]
    [InlineData("")]
    [InlineData("not json")]
    public void Memory_NotAJsonObject_IsKeptAside_WithOneLine_AndTheWindowOpensAsOnAFirstRun(string text)
    {
        var folder = new MemoryDataFolder();
        folder.WriteAtomically(WindowMemory.FileName, Encoding.UTF8.GetBytes(text));
        using var log = Log.Capture();
        Assert.Null(Load(folder));
        var line = Assert.Single(log.Lines);
        Assert.Contains(WindowMemory.FileName, line.Text, StringComparison.Ordinal);
        Assert.False(folder.Exists(WindowMemory.FileName));
        Assert.Equal(text, Encoding.UTF8.GetString(folder.ReadAllBytes(WindowMemory.FileName + ".bad")));
    }

    [Fact]
    public void Memory_EachDamagedFile_IsKeptInItsOwnNumberedCopy()
    {
        var folder = new MemoryDataFolder();
        string[] texts = ["first", "{\"x\": \"second\", \"y\": 2, \"width\": 600, \"height\": 700}", "[\"third\"]"];
        foreach (var text in texts)
        {
            folder.WriteAtomically(WindowMemory.FileName, Encoding.UTF8.GetBytes(text));
            Load(folder);
        }
        Assert.Equal(texts, Copies.Select(s => Encoding.UTF8.GetString(folder.ReadAllBytes(WindowMemory.FileName + s))));
    }

    // On disk, anything at window.json that is not a file with something in it is set aside unopened
    // (opening a FIFO waits for a writer for ever); the window opens as on a first run and its place
    // is saved again at the end.
    [Theory]
    [InlineData("fifo")]
    [InlineData("folder")]
    [InlineData("link to a fifo")]
    [InlineData("link to a folder")]
    [InlineData("dangling link")]
    [InlineData("link to /dev/zero")]
    public async Task Memory_OnDisk_AnythingButAFile_IsSetAside_WithoutBlocking(string kind)
    {
        var dir = Directory.CreateTempSubdirectory("rookshot-window-").FullName;
        try
        {
            var path = Path.Combine(dir, WindowMemory.FileName);
            var other = Path.Combine(dir, "other");
            switch (kind)
            {
                case "fifo": MakeFifo(path); break;
                case "folder": Directory.CreateDirectory(path); break;
                case "link to a fifo": MakeFifo(other); File.CreateSymbolicLink(path, other); break;
                case "link to a folder": Directory.CreateDirectory(other); File.CreateSymbolicLink(path, other); break;
                case "dangling link": File.CreateSymbolicLink(path, other); break;
                case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            }
            var folder = new DiskDataFolder(dir);
            // On a thread of its own, so that a hang fails the test instead of stopping the run.
            var loading = Task.Run(() =>
            {
                using var log = Log.Capture();
                return (Placement: Load(folder), Lines: log.Lines.ToArray());
            });
            Assert.True(await Task.WhenAny(loading, Task.Delay(TimeSpan.FromSeconds(10))) == loading, $"window.json as a {kind} hung the start");
            var (placement, lines) = await loading;
            Assert.Null(placement);
            var line = Assert.Single(lines);
            Assert.Contains(WindowMemory.FileName, line.Text, StringComparison.Ordinal);
            Assert.Contains($"kept as {WindowMemory.FileName}.bad", line.Text, StringComparison.Ordinal);
            Assert.True(Path.Exists(path + ".bad") || new FileInfo(path + ".bad").LinkTarget is not null);
            WindowMemory.Save(folder, new WindowPlacement(1, 2, 600, 700));
            Assert.Equal(new WindowPlacement(1, 2, 600, 700), Load(folder));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Memory_OnDisk_AFileThatHoldsAPlace_IsRead_ThroughALinkToo()
    {
        var dir = Directory.CreateTempSubdirectory("rookshot-window-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "kept.json"), "{\"x\": 5, \"y\": 6, \"width\": 600, \"height\": 700}");
            File.CreateSymbolicLink(Path.Combine(dir, WindowMemory.FileName), Path.Combine(dir, "kept.json"));
            using var log = Log.Capture();
            Assert.Equal(new WindowPlacement(5, 6, 600, 700), Load(new DiskDataFolder(dir)));
            Assert.Empty(log.Lines);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static void MakeFifo(string path)
    {
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }
}
