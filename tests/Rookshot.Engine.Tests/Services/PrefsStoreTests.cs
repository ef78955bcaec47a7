/*
 * Covers how PrefsStore loads, saves and recovers its JSON file of integers, in memory and on a
 * real disk. Values live in the store and are written out when they change, either on the calling
 * thread or, when Writes is set, through a WriteBehind queue that must be flushed before the file
 * is inspected. Reloading through a second store proves that a value went through the file. The
 * failure tests separate three things: the value in memory, the file left behind, and the message
 * given to the player's side.
 */
using System.Text;
using Rookshot.Engine.Services;
using Rookshot.Tests;

namespace Rookshot.Engine.Tests.Services;

public class PrefsStoreTests
{
    // The load-time warm-up of the save path runs while a game's prefs live in a store that saves
    // behind the game thread: it must write, change, draw and log nothing.
    [Fact]
    public void WarmUp_BesideAStoreThatSavesBehind_WritesNothingAndLeavesThePrefsAlone()
    {
        var folder = new FaultyDataFolder(new MemoryDataFolder());
        using var writes = new WriteBehind();
        var prefs = new PrefsStore(folder) { Writes = writes };
        prefs.SetInt("Level", 4);
        // The save of Level must land before the list is cleared, or it would be taken for a write
        // by the warm-up.
        writes.Flush();
        folder.Writes.Clear();
        using var log = Log.Capture();
        Rng.Reset(9);
        // Draws the number that seed 9 gives first, then resets. If the warm-up drew even once,
        // the draw after it would be the second number and the comparison would fail.
        float next = Rng.Range(0f, 1f);
        Rng.Reset(9);

        PrefsStore.WarmUp();
        // A write queued by the warm-up would otherwise still be pending when the list is checked.
        writes.Flush();

        Assert.Empty(folder.Writes);
        Assert.Equal([new KeyValuePair<string, int>("Level", 4)], prefs.Entries);
        Assert.Equal("{\n  \"Level\": 4\n}\n", folder.Inner.ReadAllText("prefs.json"));
        Assert.Equal(next, Rng.Range(0f, 1f));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void SetInt_PersistsAtOnce_AsAJsonObjectOfIntegers()
    {
        var folder = new MemoryDataFolder();
        var prefs = new PrefsStore(folder);
        Assert.Equal(1, prefs.GetInt("Level", 1));
        prefs.SetInt("Level", 2);
        prefs.SetInt("MaxLevelReached", 3);
        Assert.Equal("{\n  \"Level\": 2,\n  \"MaxLevelReached\": 3\n}\n", folder.ReadAllText("prefs.json"));
        // A fresh store on the same folder has only the file to go by, so these values were really
        // saved.
        var again = new PrefsStore(folder);
        Assert.Equal((2, 3, true, false), (again.GetInt("Level"), again.GetInt("MaxLevelReached"), again.HasKey("Level"), again.HasKey("x")));
    }

    /// <summary>
    /// The rows are a cut-off object, a wrong root, a string, a fraction, a number above the int
    /// limit of 2147483647, and bytes that are no JSON. One bad value condemns the whole file.
    /// </summary>
    [Theory]
    [InlineData("{ \"Level\": ")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"Level\": \"two\" }")]
    [InlineData("{ \"Level\": 2.5 }")]
    [InlineData("{ \"Level\": 99999999999 }")]
    [InlineData("\u0000\u0001garbage")]
    public void DamagedFile_IsKeptAside_Logged_AndDefaultsUsed(string damaged)
    {
        var folder = new MemoryDataFolder();
        folder.WriteAllText("prefs.json", damaged);
        using var log = Log.Capture();
        var prefs = new PrefsStore(folder);
        Assert.Equal(1, prefs.GetInt("Level", 1));
        // Moved rather than copied: once a value has been asked for, the damaged file is gone from
        // its old name.
        Assert.False(folder.Exists("prefs.json"));
        Assert.Equal(damaged, folder.ReadAllText("prefs.json.bad"));
        Assert.Contains(log.Texts, l => l.Contains("prefs.json.bad", StringComparison.Ordinal));
        // The next save creates a new prefs.json and must leave the copy kept aside as it was.
        prefs.SetInt("Level", 4);
        Assert.Equal(damaged, folder.ReadAllText("prefs.json.bad"));
    }

    /// <summary>
    /// Three faults, each with saving on the calling thread and behind it, give six rows. The rules
    /// for keeping values and telling once must hold in both modes.
    /// </summary>
    public static TheoryData<Func<string, Exception>, bool> SaveFaults()
    {
        var data = new TheoryData<Func<string, Exception>, bool>();
        foreach (bool behind in new[] { false, true })
        {
            data.Add(_ => FaultyDataFolder.DiskFull(), behind);
            data.Add(FaultyDataFolder.ReadOnly, behind);
            data.Add(p => new IOException($"Could not find a part of the path '{p}'"), behind);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(SaveFaults))]
    public void ASaveThatFails_KeepsTheFile_AndTheValuesInMemory_TellsOnce_AndTriesAgainNextTime(Func<string, Exception> fault, bool behind)
    {
        var memory = new MemoryDataFolder();
        memory.WriteAllText("prefs.json", "{ \"Level\": 3 }");
        var folder = new FaultyDataFolder(memory) { WriteFault = p => fault(p) };
        using var log = Log.Capture();
        using var writes = new WriteBehind();
        // With Writes null, SetInt saves before it returns.
        var prefs = new PrefsStore(folder) { Writes = behind ? writes : null };
        var told = new List<string>();
        prefs.SaveFailed += told.Add;
        // Behind the game thread, the failure is told on it, by the runtime's frame.
        void Settle()
        {
            // The flush must come first: a queued save has to fail before there is anything to
            // tell.
            writes.Flush();
            prefs.TellSaveFailure();
        }

        // Two failing saves and two rounds of telling must still produce a single message.
        prefs.SetInt("Level", 4);
        prefs.SetInt("MaxLevelReached", 4);
        Settle();
        Settle();

        Assert.Equal((4, 4, true), (prefs.GetInt("Level"), prefs.GetInt("MaxLevelReached"), prefs.Unsaved));
        // The old content survives unharmed, so a failed save loses only what changed since the
        // last good one.
        Assert.Equal("{ \"Level\": 3 }", memory.ReadAllText("prefs.json"));
        var line = Assert.Single(log.Errors);
        Assert.StartsWith("progress is not being saved: cannot write (memory)/prefs.json (", line, StringComparison.Ordinal);
        Assert.Equal(new[] { line }, told);

        // A further failure after the first was told stays silent, yet the save is still
        // attempted.
        prefs.SetInt("Level", 6);
        Settle();
        Assert.Single(told);
        // Once writing works again, setting Level alone also saves MaxLevelReached, which had been
        // changed only while saves were failing: a save writes the whole set of values.
        folder.WriteFault = _ => null;
        prefs.SetInt("Level", 5);
        Settle();
        Assert.False(prefs.Unsaved);
        Assert.Equal((5, 4), (new PrefsStore(memory).GetInt("Level"), new PrefsStore(memory).GetInt("MaxLevelReached")));
        Assert.Single(log.Errors);
    }

    [Fact]
    public void OnDisk_PrefsJsonADirectory_FailsTheSaveQuietly_AndLeavesNoTempBehind()
    {
        var root = Path.Combine(Path.GetTempPath(), "rookshot-data-" + Guid.NewGuid().ToString("N"));
        try
        {
            // A directory named prefs.json blocks both reading and replacing the file, so the
            // store must start with defaults and then fail its save.
            Directory.CreateDirectory(Path.Combine(root, "prefs.json"));
            using var log = Log.Capture();
            var prefs = new PrefsStore(new DiskDataFolder(root));

            prefs.SetInt("Level", 2);

            Assert.Equal(2, prefs.GetInt("Level"));
            // Saving on the calling thread logs the failure by itself; TellSaveFailure is not
            // called here.
            Assert.Single(log.Errors);
            Assert.True(Directory.Exists(Path.Combine(root, "prefs.json")));
            Assert.False(File.Exists(Path.Combine(root, PrefsStore.StaleTempName)));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void AStaleTempFile_IsRemovedAtTheNextStart_AndTheFileItselfRead()
    {
        var root = Path.Combine(Path.GetTempPath(), "rookshot-data-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(root);
            File.WriteAllText(Path.Combine(root, "prefs.json"), "{ \"Level\": 7 }");
            // Imitates a save cut off halfway. Its broken JSON must be thrown away, not read in
            // place of the intact file.
            File.WriteAllText(Path.Combine(root, PrefsStore.StaleTempName), "{ \"Lev");

            var prefs = new PrefsStore(new DiskDataFolder(root));

            Assert.Equal(7, prefs.GetInt("Level"));
            Assert.False(File.Exists(Path.Combine(root, PrefsStore.StaleTempName)));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// The first name for a damaged file is taken, so the second goes to ".bad.1" and both stay
    /// readable.
    /// </summary>
    [Fact]
    public void SecondDamagedFile_DoesNotOverwriteTheFirstOneKeptAside()
    {
        var folder = new MemoryDataFolder();
        folder.WriteAllText("prefs.json.bad", "first");
        folder.WriteAllText("prefs.json", "second");
        using var log = Log.Capture();
        new PrefsStore(folder).GetInt("x");
        Assert.Equal("first", folder.ReadAllText("prefs.json.bad"));
        Assert.Equal("second", folder.ReadAllText("prefs.json.bad.1"));
    }

    [Fact]
    public void DiskFolder_WritesAtomically_AndKeepsPathsInside()
    {
        var root = Path.Combine(Path.GetTempPath(), "rookshot-data-" + Guid.NewGuid().ToString("N"));
        try
        {
            var folder = new DiskDataFolder(root);
            folder.WriteAtomically("a/b.json", Encoding.UTF8.GetBytes("one"));
            // The second write goes over an existing file, which must be replaced whole with no
            // temporary left beside it.
            folder.WriteAtomically("a/b.json", Encoding.UTF8.GetBytes("two"));
            Assert.Equal("two", File.ReadAllText(Path.Combine(root, "a", "b.json")));
            Assert.False(File.Exists(Path.Combine(root, "a", "b.json.tmp")));
            // Both ways out of the root are refused with an ArgumentException: climbing with ".."
            // and giving an absolute path.
            Assert.Throws<ArgumentException>(() => folder.ReadAllBytes("../escape"));
            Assert.Throws<ArgumentException>(() => folder.WriteAtomically("/etc/x", Array.Empty<byte>()));
        }
        finally
        {
            if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        }
    }
}
