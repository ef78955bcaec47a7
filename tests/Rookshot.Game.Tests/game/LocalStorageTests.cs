/*
 * Checks that LocalStorage keeps gold and level in data.dt in the current runtime's data folder,
 * and that its typed JSON format round-trips. The store loads on first access, so tests put the
 * contents in place before they touch a property. Damage is handled in grades: a file that is not
 * in the format makes every access throw and stays untouched, a bad entry loses only its own key,
 * and something that is no regular file is moved aside for an empty store.
 */
using Rookshot.Engine.Services;
using Rookshot.Game.game;
using Rookshot.Game.Tests.Support;
using Rookshot.Tests;

namespace Rookshot.Game.Tests.game;

public class LocalStorageTests
{
    /// <summary>
    /// The value goes in as raw JSON, so a string has to bring its own quotes.
    /// </summary>
    private static string Entry(string key, string type, string value) =>
        $$"""{"format": "rookshot-data", "version": 1, "entries": [{"key": "{{key}}", "type": "{{type}}", "value": {{value}}}]}""";

    [Fact]
    public void WithoutAFile_ReadsDefaults_AndWritesNothing()
    {
        using var t = GameWorld.Fixtures(new FixtureFolder());

        Assert.Equal(0, LocalStorage.Gold);
        Assert.Equal(1, LocalStorage.Level);
        // Reading defaults must not create the file; only a write does.
        Assert.False(t.Data.Exists(LocalStorage.FileName));
        Assert.EndsWith("/data.dt", LocalStorage.StoredDataPath, StringComparison.Ordinal);
    }

    [Fact]
    public void Writes_SurviveARestart_AndAreStoredUnchanged()
    {
        // Shared by both runtimes: the second one finds what the first wrote, as after a restart.
        var data = new MemoryDataFolder();
        using (var t = GameWorld.Fixtures(new FixtureFolder(), data: data))
        {
            LocalStorage.Gold = 5;
            LocalStorage.Level = -3;
            // Checked while the first runtime is still alive, so the setter itself must have
            // written the file, not the shutdown.
            Assert.True(data.Exists(LocalStorage.FileName));
        }
        using (var t = GameWorld.Fixtures(new FixtureFolder(), data: data))
        {
            Assert.Equal(5, LocalStorage.Gold);
            Assert.Equal(-3, LocalStorage.Level);
            // A stored 0 reads as level 1, the same as no entry at all, while the -3 above comes
            // back unchanged.
            LocalStorage.Level = 0;
            Assert.Equal(1, LocalStorage.Level);
        }
    }

    /// <summary>
    /// Covers text that is not JSON, a root that is no object, a missing header, another version,
    /// an extra property at the root, and a key that appears twice.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"gold\": 5}")]  // a plain object is not the typed format
    [InlineData("{\"format\": \"rookshot-data\", \"version\": 2, \"entries\": []}")]
    [InlineData("{\"format\": \"rookshot-data\", \"version\": 1, \"entries\": [], \"type\": \"System.Diagnostics.Process\"}")]
    [InlineData("{\"format\": \"rookshot-data\", \"version\": 1, \"entries\": [{\"key\": \"a\", \"type\": \"bool\", \"value\": true}, {\"key\": \"a\", \"type\": \"bool\", \"value\": false}]}")]
    public void AFileWithoutATypedDictionary_FailsEveryAccess_AndIsNeverOverwritten(string contents)
    {
        using var t = GameWorld.Fixtures(new FixtureFolder());
        t.Data.WriteAllText(LocalStorage.FileName, contents);

        Assert.Throws<InvalidDataException>(() => LocalStorage.Gold);
        // The setter loads before it writes, so it throws as well and the user's file is not
        // replaced by a nearly empty one.
        Assert.Throws<InvalidDataException>(() => LocalStorage.Gold = 9);  // still unloaded: it tries again
        Assert.Equal(contents, t.Data.ReadAllText(LocalStorage.FileName));
    }

    /// <summary>
    /// The misfits are a quoted number, a fraction, a number beyond the int32 range, a type name
    /// outside the format, an array, a null, and an object given as a bool.
    /// </summary>
    [Theory]
    [InlineData("gold", "int32", "\"5\"")]
    [InlineData("gold", "int32", "5.5")]
    [InlineData("gold", "int32", "1e30")]
    [InlineData("gold", "System.IO.FileInfo", "\"/etc\"")]
    [InlineData("level", "int32", "[1, 2]")]
    [InlineData("level", "int32", "null")]
    [InlineData("level", "bool", "{\"a\": 1}")]
    public void AnEntryWhoseValueDoesNotFitItsType_CostsOnlyItsKey_AndTheFileIsKeptAsideOnce(string key, string type, string value)
    {
        var entries = new Dictionary<string, string>
        {
            ["gold"] = """{"key": "gold", "type": "int32", "value": 5}""",
            ["level"] = """{"key": "level", "type": "int32", "value": 3}""",
        };
        // Replaces one of the two good entries with the bad one; the other, and the name entry
        // added below, show what must survive.
        entries[key] = $$"""{"key": "{{key}}", "type": "{{type}}", "value": {{value}}}""";
        var original = $$"""{"format": "rookshot-data", "version": 1, "entries": [{{string.Join(", ", entries.Values)}}, {"key": "name", "type": "string", "value": "Ada"}]}""";
        var data = new MemoryDataFolder();
        data.WriteAllText(LocalStorage.FileName, original);
        using (var t = GameWorld.Fixtures(new FixtureFolder(), data: data))
        {
            // The damaged key falls back to its default, gold 0 or level 1, while the other keeps
            // its 5 or 3.
            Assert.Equal((key == "gold" ? 0 : 5, key == "level" ? 1 : 3), (LocalStorage.Gold, LocalStorage.Level));
            var line = Assert.Single(t.Log.Texts);
            Assert.Contains($"\"{key}\" is {value}", line, StringComparison.Ordinal);
            Assert.Contains("data.dt.bad", line, StringComparison.Ordinal);
        }
        // The copy set aside holds the contents exactly as they were, bad entry included.
        Assert.Equal(original, data.ReadAllText("data.dt.bad"));
        // The second start logs nothing because data.dt was rewritten without the bad entry.
        // Unrelated data such as "Ada" is still in it, and no second copy appears.
        using (var t = GameWorld.Fixtures(new FixtureFolder(), data: data))
        {
            Assert.Equal((key == "gold" ? 0 : 5, key == "level" ? 1 : 3), (LocalStorage.Gold, LocalStorage.Level));
            Assert.Empty(t.Log.Texts);
            Assert.Contains("\"Ada\"", data.ReadAllText(LocalStorage.FileName), StringComparison.Ordinal);
            Assert.Equal([LocalStorage.FileName, "data.dt.bad"], data.Files.Order(StringComparer.Ordinal));
        }
    }

    public static TheoryData<string> NotRegular() => SpecialFiles.Kinds();

    [Theory]
    [MemberData(nameof(NotRegular))]
    public void OnDisk_ADataDtThatIsNoRegularFile_IsSetAside_Logged_AndTheStoreStartsEmpty(string what)
    {
        // A fresh name for each run keeps parallel cases apart; the finally block removes the
        // folder even when an assertion fails.
        var root = Path.Combine(Path.GetTempPath(), "rookshot-data-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(root);
            SpecialFiles.Make(what, Path.Combine(root, LocalStorage.FileName));
            using var t = new TestRuntime(folder: new DiskDataFolder(root));

            Assert.Equal(0, SpecialFiles.Unhung(Path.Combine(root, LocalStorage.FileName), () => LocalStorage.Gold));
            // The write after the read shows that the name is free again and a normal file can be
            // created there.
            LocalStorage.Gold = 7;

            var line = Assert.Single(t.Log.Texts);
            Assert.Contains("not a regular file", line, StringComparison.Ordinal);
            Assert.Contains("data.dt.bad", line, StringComparison.Ordinal);
            // What was set aside keeps its kind, so it may be a directory instead of a file.
            Assert.True(File.Exists(Path.Combine(root, "data.dt.bad")) || Directory.Exists(Path.Combine(root, "data.dt.bad")));
            Assert.Contains("\"gold\"", File.ReadAllText(Path.Combine(root, LocalStorage.FileName)), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void AStoredValueOfAnotherType_IsAnErrorForTheReader()
    {
        using var t = GameWorld.Fixtures(new FixtureFolder());
        // The value fits its declared type, so the entry loads without complaint; the mismatch
        // only appears when Gold asks for a number.
        t.Data.WriteAllText(LocalStorage.FileName, Entry("gold", "string", "\"lots\""));

        Assert.Throws<InvalidCastException>(() => LocalStorage.Gold);
        Assert.Equal(1, LocalStorage.Level);  // the store itself loaded fine
    }

    [Fact]
    public void Format_RoundTripsEveryAllowedType()
    {
        // The values are picked to expose lost types: 1L << 40 does not fit an int, -7 could
        // return as a long, and the string needs escaping.
        var data = new Dictionary<string, object?>
        {
            ["i"] = -7, ["l"] = 1L << 40, ["f"] = 0.25f, ["d"] = 1e300, ["b"] = true, ["s"] = "ü \"q\"", ["n"] = null,
        };

        var back = LocalStorageFormat.Decode(LocalStorageFormat.Encode(data), "test");

        Assert.Equal(data, back);
        // Compares the runtime types as well, with null matching null, so a number that returns as
        // another numeric type is caught.
        Assert.All(data, kv => Assert.Equal(kv.Value?.GetType(), back[kv.Key]?.GetType()));
    }

    [Fact]
    public void Format_RefusesToStoreOtherTypes()
    {
        var data = new Dictionary<string, object?> { ["when"] = DateTime.UnixEpoch };
        Assert.Throws<NotSupportedException>(() => LocalStorageFormat.Encode(data));
        // Float is an allowed type, but JSON has no number for NaN, so this value is refused like
        // a foreign type.
        Assert.Throws<NotSupportedException>(() => LocalStorageFormat.Encode(new Dictionary<string, object?> { ["x"] = float.NaN }));
    }
}
