/*
 * Exercises PrefsStore, which keeps integers by name in prefs.json, and the DiskDataFolder it can
 * save through. Most tests put text into a MemoryDataFolder, open a store over it, then compare
 * the store's values, the files left behind and the captured log. A FaultyDataFolder around the
 * memory one records writes or makes them fail. With a WriteBehind attached, Flush has to come
 * before any look at the files. Tests on the real disk work in a temporary folder of their own and
 * delete it in a finally block.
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
        // No fault is set here: the wrapper only serves to list the writes that reach the folder.
        var folder = new FaultyDataFolder(new MemoryDataFolder());
        using var writes = new WriteBehind();
        var prefs = new PrefsStore(folder) { Writes = writes };
        prefs.SetInt("Level", 4);
        // The save of Level has to be finished before the list is cleared, or it could arrive
        // later and be taken for a write by WarmUp.
        writes.Flush();
        folder.Writes.Clear();
        using var log = Log.Capture();
        Rng.Reset(9);
        // Notes the first draw after seed 9, then seeds again. If WarmUp drew even once, the last
        // draw of the test would be the second of the sequence and differ.
        float next = Rng.Range(0f, 1f);
        Rng.Reset(9);

        PrefsStore.WarmUp();
        // A write that WarmUp had queued would show in the list only once the queue is emptied.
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
        // A second store over the same folder has nothing in memory, so what it returns must have
        // come from the file.
        var again = new PrefsStore(folder);
        Assert.Equal((2, 3, true, false), (again.GetInt("Level"), again.GetInt("MaxLevelReached"), again.HasKey("Level"), again.HasKey("x")));
    }

    /// <summary>
    /// Covers JSON that breaks off, valid JSON whose root is an array, number or string instead of
    /// an object, and bytes that are no JSON. In each case nothing can be salvaged, so the whole
    /// file is set aside.
    /// </summary>
    [Theory]
    [InlineData("{ \"Level\": ")]
    [InlineData("[1, 2]")]
    [InlineData("42")]
    [InlineData("\"Level\"")]
    [InlineData("\u0000\u0001garbage")]
    public void DamagedFile_IsKeptAside_Logged_AndDefaultsUsed(string damaged)
    {
        var folder = new MemoryDataFolder();
        folder.WriteAllText("prefs.json", damaged);
        using var log = Log.Capture();
        var prefs = new PrefsStore(folder);
        // Reading a value comes before the checks on files, so they hold whether the store loads
        // when built or when first asked.
        Assert.Equal(1, prefs.GetInt("Level", 1));
        Assert.False(folder.Exists("prefs.json"));
        Assert.Equal(damaged, folder.ReadAllText("prefs.json.bad"));
        Assert.Contains(log.Texts, l => l.Contains("prefs.json.bad", StringComparison.Ordinal));
        // Saving afresh creates a new prefs.json and must leave the copy as it was.
        prefs.SetInt("Level", 4);
        Assert.Equal(damaged, folder.ReadAllText("prefs.json.bad"));
    }

    /// <summary>
    /// Gives six rows: a full disk, a read-only target and a missing path, each saved directly and
    /// through the queue.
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
        var prefs = new PrefsStore(folder) { Writes = behind ? writes : null };
        var told = new List<string>();
        prefs.SaveFailed += told.Add;
        // Behind the game thread, the failure is told on it, by the runtime's frame.
        void Settle()
        {
            // The order matters: the queued write has to fail before there is a failure to tell.
            // The other way round, it would be told one round late.
            writes.Flush();
            prefs.TellSaveFailure();
        }

        prefs.SetInt("Level", 4);
        prefs.SetInt("MaxLevelReached", 4);
        Settle();
        // A second round with no new save must not repeat the message.
        Settle();

        // Failed saves lose nothing in memory: both new values are readable and Unsaved is set,
        // while the file still holds Level 3.
        Assert.Equal((4, 4, true), (prefs.GetInt("Level"), prefs.GetInt("MaxLevelReached"), prefs.Unsaved));
        Assert.Equal("{ \"Level\": 3 }", memory.ReadAllText("prefs.json"));
        var line = Assert.Single(log.Errors);
        Assert.StartsWith("progress is not being saved: cannot write (memory)/prefs.json (", line, StringComparison.Ordinal);
        Assert.Equal(new[] { line }, told);

        // Another failure in the same run of failures stays silent, so the player is not told at
        // every change.
        prefs.SetInt("Level", 6);
        Settle();
        Assert.Single(told);
        // Returning null means no fault, so writes succeed from here on.
        folder.WriteFault = _ => null;
        prefs.SetInt("Level", 5);
        Settle();
        Assert.False(prefs.Unsaved);
        // The save writes all values, not just the changed one: MaxLevelReached was set to 4 while
        // saving failed, yet it arrives along with Level 5.
        Assert.Equal((5, 4), (new PrefsStore(memory).GetInt("Level"), new PrefsStore(memory).GetInt("MaxLevelReached")));
        Assert.Single(log.Errors);
    }

    /// <summary>
    /// The wrong-type test replaces text in this string, so each key must occur once, followed by a
    /// colon and one space. The quotes keep "Level" from matching inside "BestShots.Level1".
    /// </summary>
    private const string Progress = """{ "Level": 4, "MaxLevelReached": 4, "BestShots.Level1": 3, "HookHintLearned": 1, "MusicVolume": 70 }""";

    /// <summary>
    /// Has to name the same keys as Progress; a key missing there would leave the text unchanged
    /// and nothing bad to find.
    /// </summary>
    private static readonly string[] s_keys = ["Level", "MaxLevelReached", "BestShots.Level1", "HookHintLearned", "MusicVolume"];

    public static TheoryData<string, string> WrongTypes()
    {
        var data = new TheoryData<string, string>();
        foreach (var key in s_keys)
        {
            // Five keys by nine values make 45 rows. 99999999999 is whole but exceeds an int, and
            // 4.0 is refused for its form although its value is whole: nothing is rounded or
            // converted.
            foreach (var bad in new[] { "\"abc\"", "2.5", "1e30", "99999999999", "[1, 2]", "{\"a\": 1}", "null", "true", "4.0" })
                data.Add(key, bad);
        }
        return data;
    }

    // A player who edits one value by hand must not lose the levels, best shots and hints with it.
    [Theory]
    [MemberData(nameof(WrongTypes))]
    public void AValueThatIsNoInteger_CostsOnlyItsKey_LoggedOnce_AndTheFileKeptAsideOnce(string key, string bad)
    {
        var folder = new MemoryDataFolder();
        // Puts the bad value in and moves the good number to a new key. For Level and 2.5 the text
        // starts { "Level": 2.5, "was": 4, and so on, which also shows that the entry right after
        // the bad one survives.
        var original = Progress.Replace($"\"{key}\": ", $"\"{key}\": {bad}, \"was\": ", StringComparison.Ordinal);
        folder.WriteAllText("prefs.json", original);
        using var log = Log.Capture();

        var prefs = new PrefsStore(folder);

        var expected = new Dictionary<string, int> { ["Level"] = 4, ["MaxLevelReached"] = 4, ["BestShots.Level1"] = 3, ["HookHintLearned"] = 1, ["MusicVolume"] = 70 };
        // Copies the number before the key is removed; the reverse order would throw on the
        // lookup.
        expected["was"] = expected[key];
        expected.Remove(key);
        Assert.Equal(expected.OrderBy(kv => kv.Key, StringComparer.Ordinal), prefs.Entries);
        var line = Assert.Single(log.Texts);
        Assert.Contains($"\"{key}\" is {bad}", line, StringComparison.Ordinal);
        Assert.Contains("prefs.json.bad", line, StringComparison.Ordinal);
        // The copy is the complete text as it was, with the good values too, not just the rejected
        // entry.
        Assert.Equal(original, folder.ReadAllText("prefs.json.bad"));
        // The bad key is out of the file itself, so the next start sets nothing aside again.
        var again = new PrefsStore(folder);
        Assert.Equal(prefs.Entries, again.Entries);
        prefs.SetInt("Level", 5);
        // Still the one line from the first load: neither opening the file again nor saving to it
        // logged anything more.
        Assert.Single(log.Texts);
        Assert.Equal(["prefs.json", "prefs.json.bad"], folder.Files.Order(StringComparer.Ordinal));
        Assert.Equal(original, folder.ReadAllText("prefs.json.bad"));
    }

    [Fact]
    public void SeveralBadValues_OneLineEach_OneCopy_NextToEarlierCopies()
    {
        var folder = new MemoryDataFolder();
        // With this name taken, the new copy has to go to prefs.json.bad.1.
        folder.WriteAllText("prefs.json.bad", "older");
        folder.WriteAllText("prefs.json", """{ "Level": 3, "MusicVolume": "abc", "LookSensitivity": 2.5 }""");
        using var log = Log.Capture();

        var prefs = new PrefsStore(folder);

        Assert.Equal([new KeyValuePair<string, int>("Level", 3)], prefs.Entries);
        // Two rejected values give two lines, but share a single copy of the file.
        Assert.Equal(2, log.Texts.Count());
        Assert.Equal("older", folder.ReadAllText("prefs.json.bad"));
        Assert.Contains("\"MusicVolume\": \"abc\"", folder.ReadAllText("prefs.json.bad.1"), StringComparison.Ordinal);
        Assert.Equal("{\n  \"Level\": 3\n}\n", folder.ReadAllText("prefs.json"));
    }

    [Fact]
    public void ABadValue_WhereNoCopyCanBeMade_IsLeftInTheFile()
    {
        var memory = new MemoryDataFolder();
        const string Original = """{ "Level": 3, "MusicVolume": "abc" }""";
        memory.WriteAllText("prefs.json", Original);
        // Each write fails, the one for the copy included. Rewriting prefs.json without the bad
        // value would then destroy the only record of it, so the file must stay untouched.
        var folder = new FaultyDataFolder(memory) { WriteFault = FaultyDataFolder.ReadOnly };
        using var log = Log.Capture();

        var prefs = new PrefsStore(folder);

        Assert.Equal(3, prefs.GetInt("Level"));
        Assert.False(prefs.HasKey("MusicVolume"));
        Assert.Contains("\"MusicVolume\" is \"abc\"", Assert.Single(log.Texts), StringComparison.Ordinal);
        Assert.Equal(Original, memory.ReadAllText("prefs.json"));
        Assert.Equal(["prefs.json"], memory.Files);
    }

    public static TheoryData<string> NotRegular() => SpecialFiles.Kinds();

    [Theory]
    [MemberData(nameof(NotRegular))]
    public void OnDisk_APrefsJsonThatIsNoRegularFile_IsSetAside_Logged_AndTheGameSavesAfresh(string what)
    {
        // The GUID gives each run its own folder, so leftovers or a parallel run cannot interfere.
        var root = Path.Combine(Path.GetTempPath(), "rookshot-data-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(root);
            SpecialFiles.Make(what, Path.Combine(root, "prefs.json"));
            using var log = Log.Capture();
            var prefs = new PrefsStore(new DiskDataFolder(root));

            // Opening some special files can block, such as a pipe without a writer, so the first
            // read goes through Unhung.
            Assert.Equal(1, SpecialFiles.Unhung(Path.Combine(root, "prefs.json"), () => prefs.GetInt("Level", 1)));
            prefs.SetInt("Level", 2);

            var line = Assert.Single(log.Texts);
            Assert.Contains("not a regular file", line, StringComparison.Ordinal);
            Assert.Contains("prefs.json.bad", line, StringComparison.Ordinal);
            Assert.Empty(log.Errors);
            // The entry is moved as it is and may be a directory, for which File.Exists returns
            // false, so both checks are needed.
            Assert.True(File.Exists(Path.Combine(root, "prefs.json.bad")) || Directory.Exists(Path.Combine(root, "prefs.json.bad")));
            Assert.Equal("{\n  \"Level\": 2\n}\n", File.ReadAllText(Path.Combine(root, "prefs.json")));
            Assert.False(File.Exists(Path.Combine(root, PrefsStore.StaleTempName)));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Theory]
    [MemberData(nameof(NotRegular))]
    public void DiskFolder_TellsWhatIsNoRegularFile_AndRefusesToOpenIt(string what)
    {
        var root = Path.Combine(Path.GetTempPath(), "rookshot-data-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(root);
            SpecialFiles.Make(what, Path.Combine(root, "x.json"));
            File.WriteAllText(Path.Combine(root, "plain.json"), "{}");
            var folder = new DiskDataFolder(root);

            // Three outcomes are told apart: something that exists but is not regular, a plain
            // file, and nothing at all.
            Assert.Equal((DataFileKind.Other, DataFileKind.Regular, DataFileKind.Missing), (folder.Kind("x.json"), folder.Kind("plain.json"), folder.Kind("none.json")));
            // Reading, reading the tail, appending and opening for append must each refuse.
            // Record.Exception runs inside Unhung, so the exception comes back as a value whose
            // exact type is checked.
            Assert.IsType<NotARegularFileException>(SpecialFiles.Unhung(Path.Combine(root, "x.json"), () => Record.Exception(() => folder.ReadAllBytes("x.json"))));
            Assert.IsType<NotARegularFileException>(SpecialFiles.Unhung(Path.Combine(root, "x.json"), () => Record.Exception(() => folder.ReadTail("x.json", 1))));
            Assert.IsType<NotARegularFileException>(SpecialFiles.Unhung(Path.Combine(root, "x.json"), () => Record.Exception(() => folder.Append("x.json", "a"u8))));
            Assert.IsType<NotARegularFileException>(SpecialFiles.Unhung(Path.Combine(root, "x.json"), () => Record.Exception(() => folder.OpenAppend("x.json"))));
            Assert.IsType<FileNotFoundException>(Record.Exception(() => folder.ReadAllBytes("none.json")));

            // Moving works where opening is refused, which is what setting such an entry aside
            // depends on.
            folder.Move("x.json", "x.json.bad");
            Assert.Equal((DataFileKind.Missing, DataFileKind.Other), (folder.Kind("x.json"), folder.Kind("x.json.bad")));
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
            // Stands for a save cut off midway: the temporary file holds broken JSON while
            // prefs.json is still whole, so 7 must be read and the fragment dropped.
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

    [Fact]
    public void SecondDamagedFile_DoesNotOverwriteTheFirstOneKeptAside()
    {
        var folder = new MemoryDataFolder();
        folder.WriteAllText("prefs.json.bad", "first");
        // Plain text is no JSON, so this counts as damaged and needs a free name beside the copy
        // already there.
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
            // temporary file left.
            folder.WriteAtomically("a/b.json", Encoding.UTF8.GetBytes("two"));
            Assert.Equal("two", File.ReadAllText(Path.Combine(root, "a", "b.json")));
            Assert.False(File.Exists(Path.Combine(root, "a", "b.json.tmp")));
            // Both ways out of the root are refused: climbing with ".." and giving a rooted path.
            Assert.Throws<ArgumentException>(() => folder.ReadAllBytes("../escape"));
            Assert.Throws<ArgumentException>(() => folder.WriteAtomically("/etc/x", Array.Empty<byte>()));
        }
        finally
        {
            // The test does not create the root itself, so an early failure may leave none;
            // deleting it unchecked would throw and hide that failure.
            if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        }
    }
}
