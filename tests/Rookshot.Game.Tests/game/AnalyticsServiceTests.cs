/*
 * Tests the analytics service on its own, mostly over an in-memory data folder and a fixed clock
 * so that whole lines can be compared. ReportEvent only buffers an event; Send appends the
 * buffered lines to the file, directly or through a write-behind queue, and empties the buffer
 * once that works. The tests cover the line format, allocation, torn and oversized files, failed
 * writes and refused values. The last one uses real runtimes to show that each has its own shared
 * instance.
 */
using System.Text;
using System.Text.Json;
using Rookshot.Engine.Services;
using Rookshot.Game.Tests.Support;
using Rookshot.Tests;

namespace Rookshot.Game.Tests.game;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which keeps the
/// allocation measurement below apart from the others in it.
/// </summary>
[Collection(AllocationCollection.Name)]
public class AnalyticsServiceTests
{
    private sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    /// <summary>
    /// The offset of two hours shows the conversion to UTC: 12:30:15.250 here is written as
    /// 10:30:15.250Z.
    /// </summary>
    private static readonly DateTimeOffset s_noon = new(2026, 3, 4, 12, 30, 15, 250, TimeSpan.FromHours(2));

    private static string Text(MemoryDataFolder folder, string path = AnalyticsService.FilePath) => folder.ReadAllText(path);

    [Fact]
    public void Send_WritesOneLinePerEvent_WithParametersInOrderAndTheirJsonTypes()
    {
        var folder = new MemoryDataFolder();
        var analytics = new AnalyticsService(folder, new FixedTime(s_noon));
        // The keys are deliberately not in alphabetical order, so sorting them would make the test
        // fail.
        var parameters = new OrderedDictionary<string, object> { ["zeta"] = "text", ["alpha"] = 12, ["mid"] = true };

        analytics.ReportEvent("level_start", parameters);
        analytics.ReportEvent("level_finish", new OrderedDictionary<string, object> { ["time"] = 3 });
        Assert.False(folder.Exists(AnalyticsService.FilePath));  // buffered until sent
        analytics.Send();

        Assert.Equal(
            "{\"event\":\"level_start\",\"at\":\"2026-03-04T10:30:15.250Z\",\"params\":{\"zeta\":\"text\",\"alpha\":12,\"mid\":true}}\n"
            + "{\"event\":\"level_finish\",\"at\":\"2026-03-04T10:30:15.250Z\",\"params\":{\"time\":3}}\n",
            Text(folder));
        Assert.Equal(0, analytics.Pending);
    }

    [Fact]
    public void AReportWrittenThroughItsCallback_AndSentBehind_AllocatesNothingOnceWarm_AndWritesTheSameLine()
    {
        var folder = new MemoryDataFolder();
        using var writes = new WriteBehind();
        var analytics = new AnalyticsService(folder, new FixedTime(s_noon)) { Writes = writes };
        // The accented letter and the quote both need escaping, and the two characters from index
        // 5 are "12", which tests the overload that takes a span.
        var state = (Text: "Zoné\"12", Count: 7);
        // The state is passed as an argument to a static callback, so the callback captures
        // nothing and needs no new closure for each report.
        void Report() => analytics.ReportEvent("level_finish", state, static (p, s) =>
        {
            p.Add("name", s.Text);
            p.Add("number", s.Text.AsSpan(5, 2));
            p.Add("count", s.Count);
            p.Add("random", true);
            p.Add("none", (string?)null);
        });
        // The first rounds may allocate while buffers grow and code is compiled. Flushing each
        // time finishes the write, so the next round finds the buffers free again.
        for (int i = 0; i < 3; i++)
        {
            Report();
            analytics.Send();
            writes.Flush();
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        Report();
        analytics.Send();
        // Read before Flush: the counter covers this thread only, and the figure is meant for the
        // report and the send, not for waiting on the write.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        writes.Flush();

        Assert.Equal(0, allocated);
        var lines = Text(folder).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Three warm-up lines and the measured one, which must all be the same.
        Assert.Equal(4, lines.Length);
        Assert.All(lines, l => Assert.Equal(
            "{\"event\":\"level_finish\",\"at\":\"2026-03-04T10:30:15.250Z\",\"params\":"
            + "{\"name\":\"Zon\\u00E9\\u002212\",\"number\":\"12\",\"count\":7,\"random\":true,\"none\":null}}", l));
    }

    [Fact]
    public void Send_AppendsToWhatIsThere_AndDoesNothingWithAnEmptyBuffer()
    {
        var folder = new MemoryDataFolder();
        var analytics = new AnalyticsService(folder, new FixedTime(s_noon));
        analytics.Send();
        // An empty send must not even create the file.
        Assert.False(folder.Exists(AnalyticsService.FilePath));

        analytics.ReportEvent("a");
        analytics.Send();
        analytics.ReportEvent("b");
        analytics.Send();

        var names = Text(folder).Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString());
        Assert.Equal(["a", "b"], names);
    }

    [Theory]
    [InlineData("{\"event\":\"old\",\"at\":\"2026-03-04T10:3", "{\"event\":\"old\",\"at\":\"2026-03-04T10:3\n")]
    [InlineData("{\"event\":\"old\"}\n", "{\"event\":\"old\"}\n")]
    public void Send_AfterATornLastLine_StartsOnALineOfItsOwn(string before, string kept)
    {
        var folder = new MemoryDataFolder();
        // The first case lacks its line end, as after an interrupted write, and must be closed
        // with one before the new event; the second is complete and must not gain a blank line.
        folder.WriteAtomically(AnalyticsService.FilePath, Encoding.UTF8.GetBytes(before));
        var analytics = new AnalyticsService(folder, new FixedTime(s_noon));

        analytics.ReportEvent("next");
        analytics.Send();

        var text = Text(folder);
        Assert.StartsWith(kept, text, StringComparison.Ordinal);
        // What follows the kept part must parse as a single JSON object, so the torn text cannot
        // have run into it.
        var last = text[kept.Length..];
        Assert.Equal("next", JsonDocument.Parse(last).RootElement.GetProperty("event").GetString());
        Assert.EndsWith("}\n", last, StringComparison.Ordinal);
    }

    [Fact]
    public void AFolderThatCannotBeWritten_KeepsTheEvents_ForTheNextSend_AndSaysSoOnce()
    {
        var memory = new MemoryDataFolder();
        var folder = new Rookshot.Tests.FaultyDataFolder(memory) { WriteFault = _ => Rookshot.Tests.FaultyDataFolder.DiskFull() };
        var analytics = new AnalyticsService(folder, new FixedTime(s_noon));
        using var log = Log.Capture();

        analytics.ReportEvent("a");
        analytics.Send();
        analytics.ReportEvent("b");
        analytics.Send();
        // Neither failed send may drop anything, so both events are still waiting, and the third
        // send writes them in the order reported.
        Assert.Equal(2, analytics.Pending);
        folder.WriteFault = _ => null;
        analytics.Send();

        var names = Text(memory).Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString());
        Assert.Equal(["a", "b"], names);
        // Two sends failed but only one line is logged, and not as an error.
        Assert.Single(log.Texts, l => l.StartsWith("analytics: cannot write", StringComparison.Ordinal));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void FilePastItsCap_MovesAsideToDotOne_ReplacingAnOlderOne()
    {
        var folder = new MemoryDataFolder();
        var analytics = new AnalyticsService(folder, new FixedTime(s_noon), maxFileBytes: 200);
        folder.WriteAtomically(AnalyticsService.RotatedFilePath, Encoding.UTF8.GetBytes("very old\n"));
        folder.WriteAtomically(AnalyticsService.FilePath, Encoding.UTF8.GetBytes(new string('x', 150) + "\n"));

        // The file already holds 151 bytes and this line adds 74, which makes 225 and passes the
        // cap of 200, so the old file moves aside before the line is written.
        analytics.ReportEvent("fits_no_more", new OrderedDictionary<string, object> { ["n"] = 1 });
        analytics.Send();

        // The file moved aside takes the place of the "very old" one, so a single older file is
        // kept.
        Assert.StartsWith("xxxx", Text(folder, AnalyticsService.RotatedFilePath), StringComparison.Ordinal);
        Assert.StartsWith("{\"event\":\"fits_no_more\"", Text(folder), StringComparison.Ordinal);

        // Below the cap nothing moves.
        analytics.ReportEvent("small");
        analytics.Send();
        // The 74 bytes and one more short line stay under 200, so both are in the same file.
        Assert.Equal(2, Text(folder).Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.Equal(10L * 1024 * 1024, new AnalyticsService(folder).MaxFileBytes);
    }

    [Fact]
    public void ReportEvent_RefusesValuesThatHaveNoJsonType()
    {
        var analytics = new AnalyticsService(new MemoryDataFolder());
        var bad = new OrderedDictionary<string, object> { ["when"] = DateTime.UnixEpoch };

        var e = Assert.Throws<ArgumentException>(() => analytics.ReportEvent("x", bad));

        Assert.Contains("\"when\"", e.Message, StringComparison.Ordinal);
        // The refused event leaves nothing half-written in the buffer, where it would spoil the
        // next line sent.
        Assert.Equal(0, analytics.Pending);
    }

    [Fact]
    public void Instance_IsSharedWithinARuntime_AndWritesToItsDataFolder()
    {
        using var t = GameWorld.Fixtures(new FixtureFolder());
        Assert.Same(AnalyticsService.Instance, Analytics.Instance);

        Analytics.ReportEvent("hello");
        Analytics.Send();

        Assert.Single(t.Events());
        // Starting a second runtime makes it the current one, so Instance now gives a service with
        // an empty buffer and a data folder without the first one's event.
        using var other = GameWorld.Fixtures(new FixtureFolder());
        Assert.NotSame(t.Runtime, other.Runtime);
        Assert.Equal(0, AnalyticsService.Instance.Pending);
        Assert.Empty(other.Events());
    }
}
