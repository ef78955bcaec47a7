/*
 * Tests the background queue that saves run on: its order, its thread, its flushing, and how
 * Runtime and PrefsStore lean on it. The tests hold the worker on an event, look at the state
 * while it is stuck, then release it and flush, so the outcome does not hang on timing. Flush must
 * come before results are read, since posted work runs on another thread.
 */
using Rookshot.Engine.Core;
using Rookshot.Engine.Services;
using Rookshot.Tests;

namespace Rookshot.Engine.Tests.Services;

public class WriteBehindTests
{
    [Fact]
    public void Writes_RunOffTheCallersThread_OneAtATime_InTheOrderPosted()
    {
        using var writes = new WriteBehind();
        var done = new List<int>();
        int caller = Environment.CurrentManagedThreadId;
        bool offThread = true;
        using var first = new ManualResetEventSlim();
        // The first job blocks until all the others are posted, so the queue is certain not to be
        // idle at the check below. The list needs no lock, because jobs run one at a time and it
        // is read only after the flush.
        writes.Post(() =>
        {
            first.Wait();
            offThread &= Environment.CurrentManagedThreadId != caller;
            done.Add(0);
        });
        for (int i = 1; i <= 50; i++)
        {
            // A for loop has one variable for all its closures; without this copy, late jobs would
            // record whatever value it had reached.
            int n = i;
            writes.Post(() => done.Add(n));
        }
        Assert.False(writes.Idle);
        first.Set();
        writes.Flush();

        Assert.True(writes.Idle);
        Assert.True(offThread);
        Assert.Equal(Enumerable.Range(0, 51), done);
    }

    [Fact]
    public void RuntimeDisposal_WaitsForAQueuedSave_AndLaterSavesRunAtOnce()
    {
        var memory = new MemoryDataFolder();
        using var diskIsSlow = new ManualResetEventSlim();
        var folder = new FaultyDataFolder(memory)
        {
            WriteFault = _ =>
            {
                // Holds the worker inside the save, so the file cannot exist yet when SetInt has
                // returned.
                diskIsSlow.Wait();
                return null;
            },
        };
        var runtime = new Runtime(new RuntimeOptions { DataFolder = folder });
        try
        {
            runtime.Prefs.SetInt("Level", 3);
            Assert.False(memory.Exists(PrefsStore.FileName));
        }
        finally
        {
            // Let the disk go a little after disposal has begun to wait.
            _ = Task.Delay(50).ContinueWith(_ => diskIsSlow.Set(), TaskScheduler.Default);
        }

        // Must block until the held save is done, since the file is read straight afterwards.
        runtime.Dispose();

        Assert.Contains("\"Level\": 3", memory.ReadAllText(PrefsStore.FileName), StringComparison.Ordinal);
        // No flush follows: after disposal SetInt writes before it returns.
        runtime.Prefs.SetInt("Level", 4);
        Assert.Contains("\"Level\": 4", memory.ReadAllText(PrefsStore.FileName), StringComparison.Ordinal);
    }

    [Fact]
    public void ChangesMadeBeforeAQueuedSaveRuns_GoIntoThatOneWrite()
    {
        var memory = new MemoryDataFolder();
        var folder = new FaultyDataFolder(memory);
        using var writes = new WriteBehind();
        var prefs = new PrefsStore(folder) { Writes = writes };
        using var busy = new ManualResetEventSlim();
        // Keeps the worker busy so that the four changes below pile up behind one pending save.
        writes.Post(busy.Wait);
        try
        {
            prefs.SetInt("MaxLevelReached", 2);
            prefs.SetInt("Level", 2);
            prefs.DeleteKey("Muted");
            prefs.SetInt("Muted", 1);
        }
        finally
        {
            // Released even if a change throws, or the worker would stay stuck on the event.
            busy.Set();
        }
        writes.Flush();

        Assert.Equal(new[] { PrefsStore.FileName }, folder.Writes);
        // Keys come out sorted, not in the order set: MaxLevelReached was set before Level. Muted
        // shows the last of its two changes.
        Assert.Equal("{\n  \"Level\": 2,\n  \"MaxLevelReached\": 2,\n  \"Muted\": 1\n}\n", memory.ReadAllText(PrefsStore.FileName));
    }

    [Fact]
    public void AWriteThatThrowsOtherThanAFileFault_IsLoggedAsAnError_AndTheNextStillRuns()
    {
        using var log = Log.Capture();
        using var writes = new WriteBehind();
        bool ran = false;
        // The exception must end this job alone, leaving the worker alive for the next.
        writes.Post(() => throw new InvalidOperationException("broken"));
        writes.Post(() => ran = true);
        writes.Flush();

        Assert.True(ran);
        Assert.Equal(["a background write failed: InvalidOperationException: broken"], log.Errors);
    }
}
