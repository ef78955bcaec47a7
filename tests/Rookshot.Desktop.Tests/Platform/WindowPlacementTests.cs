/*
 * Checks how a saved window placement is fitted to the monitors present and how it is kept between
 * runs. The first two tests call OnScreen on plain values, with two monitors side by side or with
 * none. The others go through WindowMemory on an in-memory data folder: a load after a save gives
 * the same placement back, an unchanged placement costs no write, and damaged text is set aside
 * and read as no placement.
 */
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
        Assert.Null(WindowMemory.Load(folder));
        WindowMemory.Save(folder, new WindowPlacement(-20, 40, 600, 700));
        Assert.Equal(new WindowPlacement(-20, 40, 600, 700), WindowMemory.Load(folder));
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
        Assert.Equal(new WindowPlacement(11, 20, 540, 960), WindowMemory.Load(folder));
    }

    /// <summary>
    /// In order: cut-off JSON, an array instead of an object, no height, a width given as text, a
    /// zero width, a fractional x.
    /// </summary>
    [Theory]
    [InlineData("{\"x\": 1, \"y\": 2, \"width\": 3")]
    [InlineData("[1, 2, 3, 4]")]
    [InlineData("{\"x\": 1, \"y\": 2, \"width\": 600}")]
    [InlineData("{\"x\": 1, \"y\": 2, \"width\": \"600\", \"height\": 700}")]
    [InlineData("{\"x\": 1, \"y\": 2, \"width\": 0, \"height\": 700}")]
    [InlineData("{\"x\": 1.5, \"y\": 2, \"width\": 600, \"height\": 700}")]
    public void Memory_Damaged_IsKeptAside_WithOneLine_AndTheWindowOpensAsOnAFirstRun(string text)
    {
        var folder = new MemoryDataFolder();
        folder.WriteAtomically(WindowMemory.FileName, System.Text.Encoding.UTF8.GetBytes(text));
        using var log = Log.Capture();
        Assert.Null(WindowMemory.Load(folder));
        var line = Assert.Single(log.Lines);
        Assert.Contains(WindowMemory.FileName, line.Text, StringComparison.Ordinal);
        // The damaged file is moved rather than copied, so the next load finds no file, as on a
        // first run.
        Assert.False(folder.Exists(WindowMemory.FileName));
        Assert.Equal(text, System.Text.Encoding.UTF8.GetString(folder.ReadAllBytes(WindowMemory.FileName + ".bad")));
    }
}
