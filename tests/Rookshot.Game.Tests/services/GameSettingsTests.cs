/*
 * Covers GameSettings as a typed view over the preference store: defaults, ranges, conversion to
 * fractions and change notices. GameSettings is static and works on the store of the current
 * runtime or on one handed to Restore, so each test sets up its store before touching a setting.
 * Stored values are integers, with percentages for volumes and look speed and 0 or 1 for switches.
 * A bad stored value is replaced on reading only and stays in the store until the setting is
 * assigned.
 */
using System.Globalization;
using System.Text;
using Rookshot.Engine.Services;
using Rookshot.Game.services;
using Rookshot.Tests;

namespace Rookshot.Game.Tests.services;

public sealed class GameSettingsTests
{
    /// <summary>
    /// Fills the preferences file before a runtime exists, so the runtime finds it as if left by an
    /// earlier run.
    /// </summary>
    private static MemoryDataFolder PrefsFile(string json)
    {
        var data = new MemoryDataFolder();
        data.WriteAtomically(PrefsStore.FileName, Encoding.UTF8.GetBytes(json));
        return data;
    }

    [Fact]
    public void MissingKeys_ReadAsDefaults_Silently()
    {
        using var t = new TestRuntime();

        Assert.Equal(100, GameSettings.MusicVolume);
        Assert.Equal(100, GameSettings.EffectsVolume);
        Assert.Equal(1f, GameSettings.LookSpeed);
        Assert.False(GameSettings.FullScreen);
        Assert.True(GameSettings.AntiAliasing);
        Assert.False(GameSettings.ReducedMotion);
        Assert.Empty(t.Log.Lines);
        // Reading defaults must not write them back, so no file appears.
        Assert.False(t.Data.Exists(PrefsStore.FileName));
    }

    [Fact]
    public void StoredValues_AreRestored()
    {
        using var t = new TestRuntime(data: PrefsFile("""
            { "MusicVolume": 30, "EffectsVolume": 0, "LookSpeed": 250, "FullScreen": 1, "AntiAliasing": 0, "ReducedMotion": 1 }
            """));

        Assert.Equal(30, GameSettings.MusicVolume);
        Assert.Equal(0, GameSettings.EffectsVolume);
        Assert.Equal(2.5f, GameSettings.LookSpeed);
        Assert.True(GameSettings.FullScreen);
        // Smoothing is on by default: a stored choice to turn it off stands.
        Assert.False(GameSettings.AntiAliasing);
        Assert.True(GameSettings.ReducedMotion);
    }

    /// <summary>
    /// Several rows sit just outside a limit: 101 for a volume, or 24 for the look speed, whose
    /// lowest accepted value is 25. Switches accept only 0 and 1.
    /// </summary>
    [Theory]
    [InlineData("MusicVolume", 101)]
    [InlineData("EffectsVolume", -1)]
    [InlineData("LookSpeed", 24)]
    [InlineData("LookSpeed", 1801)]
    [InlineData("LookSensitivity", 24)]
    [InlineData("LookSensitivity", 401)]
    [InlineData("FullScreen", 2)]
    [InlineData("AntiAliasing", -5)]
    [InlineData("ReducedMotion", 7)]
    [InlineData("Muted", 5)]
    [InlineData("Muted", -1)]
    public void BadValue_FallsBackToTheDefault_AndIsLoggedOnce_WithoutLosingTheFile(string key, int bad)
    {
        // The invariant culture keeps the minus sign of values such as -5 valid in JSON. The two
        // level keys are there to show that one bad entry does not cost the others.
        using var t = new TestRuntime(data: PrefsFile(string.Create(CultureInfo.InvariantCulture, $$"""{ "{{key}}": {{bad}}, "Level": 4, "MaxLevelReached": 6 }""")));
        // Restoring twice more, with and without a store, and then reading three times must still
        // leave just one log line.
        GameSettings.Restore();
        GameSettings.Restore(t.Runtime.Prefs);

        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(100, GameSettings.MusicVolume);
            Assert.Equal(100, GameSettings.EffectsVolume);
            Assert.Equal(100, GameSettings.LookSpeedPercent);
            Assert.False(GameSettings.FullScreen);
            Assert.True(GameSettings.AntiAliasing);
            Assert.False(GameSettings.ReducedMotion);
            Assert.False(GameSettings.Muted);
        }
        var line = Assert.Single(t.Log.Lines);
        Assert.Contains($"\"{key}\"", line.Text);
        Assert.Contains(bad.ToString(CultureInfo.InvariantCulture), line.Text);
        Assert.Equal(4, t.Runtime.Prefs.GetInt("Level"));
        // The fallback is not written back; the store keeps the bad number.
        Assert.Equal(bad, t.Runtime.Prefs.GetInt(key));
    }

    [Fact]
    public void Setting_StoresAnInteger_ClampedIntoRange_AndRaisesChanged()
    {
        var data = new MemoryDataFolder();
        int changes = 0;
        using (new TestRuntime(data: data))
        {
            // Subscribers belong to the world they subscribed in.
            GameSettings.Changed += () => changes++;
            GameSettings.MusicVolume = 140;
            GameSettings.EffectsVolume = 35;
            // 0.1 is 10 percent, which is raised to the minimum of 25 and so reads back as 0.25.
            GameSettings.LookSpeed = 0.1f;
            GameSettings.FullScreen = true;
            GameSettings.AntiAliasing = false;
            GameSettings.ReducedMotion = true;
            GameSettings.ReducedMotion = true;
        }
        // Seven assignments raise six changes, as the repeated ReducedMotion alters nothing. The
        // music volume counts although 140 is cut to 100, which is also the default, because
        // nothing had been stored before.
        Assert.Equal(6, changes);

        // A new runtime over the same folder is a restart.
        using var again = new TestRuntime(data: data);
        Assert.Equal(100, again.Runtime.Prefs.GetInt("MusicVolume"));
        Assert.Equal(35, again.Runtime.Prefs.GetInt("EffectsVolume"));
        Assert.Equal(25, again.Runtime.Prefs.GetInt("LookSpeed"));
        Assert.Equal(1, again.Runtime.Prefs.GetInt("FullScreen"));
        Assert.Equal(0, again.Runtime.Prefs.GetInt("AntiAliasing"));
        Assert.False(GameSettings.AntiAliasing);
        Assert.Equal(0.25f, GameSettings.LookSpeed);
        Assert.Equal(0.35f, GameSettings.EffectsGain);
        Assert.True(GameSettings.ReducedMotion);
    }

    [Fact]
    public void SettingTheDefault_OverABadStoredValue_RewritesIt()
    {
        // 900 already reads as 100, so a setter that compared only with the value read would see
        // no difference and leave 900 in the store.
        using var t = new TestRuntime(data: PrefsFile("""{ "MusicVolume": 900 }"""));

        GameSettings.MusicVolume = 100;

        Assert.Equal(100, t.Runtime.Prefs.GetInt("MusicVolume"));
    }

    [Fact]
    public void AStoreRestoredBeforeTheRuntime_IsTheOneTheRuntimeThenUses()
    {
        var data = PrefsFile("""{ "FullScreen": 1 }""");
        var store = new PrefsStore(data);
        // Settings can be read before a runtime exists. Passing the same store on in the options
        // keeps later assignments and the runtime's own reads on one object.
        GameSettings.Restore(store);
        Assert.True(GameSettings.FullScreen);

        var runtime = new Rookshot.Engine.Core.Runtime(new Rookshot.Engine.Core.RuntimeOptions { DataFolder = data, Prefs = store });
        try
        {
            GameSettings.FullScreen = false;
            Assert.Equal(0, runtime.Prefs.GetInt("FullScreen"));
            Assert.Same(store, runtime.Prefs);
            // Saves are written behind the game thread; wait for this one before reading the file.
            runtime.Writes.Flush();
            Assert.Contains("\"FullScreen\": 0", System.Text.Encoding.UTF8.GetString(data.ReadAllBytes(PrefsStore.FileName)));
        }
        finally
        {
            // Runs even when a check above fails, so the runtime is not left open for the tests
            // that follow.
            runtime.Dispose();
        }
    }
}
