using System.Text;
using Rookshot.Engine.Services;

namespace Rookshot.Engine.Tests.Services;

public class PrefsStoreTests
{
    [Fact]
    public void SetInt_PersistsAtOnce_AsAJsonObjectOfIntegers()
    {
        var folder = new MemoryDataFolder();
        var prefs = new PrefsStore(folder);
        Assert.Equal(1, prefs.GetInt("Level", 1));
        prefs.SetInt("Level", 2);
        prefs.SetInt("MaxLevelReached", 3);
        Assert.Equal("{\n  \"Level\": 2,\n  \"MaxLevelReached\": 3\n}\n", folder.ReadAllText("prefs.json"));
        var again = new PrefsStore(folder);
        Assert.Equal((2, 3, true, false), (again.GetInt("Level"), again.GetInt("MaxLevelReached"), again.HasKey("Level"), again.HasKey("x")));
    }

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
        Assert.False(folder.Exists("prefs.json"));
        Assert.Equal(damaged, folder.ReadAllText("prefs.json.bad"));
        Assert.Contains(log.Texts, l => l.Contains("prefs.json.bad", StringComparison.Ordinal));
        prefs.SetInt("Level", 4);
        Assert.Equal(damaged, folder.ReadAllText("prefs.json.bad"));
    }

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
            folder.WriteAtomically("a/b.json", Encoding.UTF8.GetBytes("two"));
            Assert.Equal("two", File.ReadAllText(Path.Combine(root, "a", "b.json")));
            Assert.False(File.Exists(Path.Combine(root, "a", "b.json.tmp")));
            Assert.Throws<ArgumentException>(() => folder.ReadAllBytes("../escape"));
            Assert.Throws<ArgumentException>(() => folder.WriteAtomically("/etc/x", Array.Empty<byte>()));
        }
        finally
        {
            if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        }
    }
}
