/*
 * Exercises AudioManager in worlds built from small scene files: one source per sound, play by
 * name, the mute key, saved volumes, and a single manager surviving scene loads. Start writes a
 * "Menu" scene into the test's own folder, opens a runtime on it and steps one frame, after which
 * AudioManager.Instance is ready to inspect. Tests about saved choices pass in a MemoryDataFolder,
 * so preferences can be prepared beforehand or carried from one world to the next.
 */
using Rookshot.Engine.Core;
using Rookshot.Engine.Input;
using Rookshot.Engine.Presentation;
using Rookshot.Engine.Scenes;
using Rookshot.Engine.Services;
using Rookshot.Game.services;
using Rookshot.Tests;

namespace Rookshot.Game.Tests.services;

/// <summary>
/// xUnit creates a new instance for each test case, so the constructor and Dispose give each case
/// its own scene folder and remove it afterwards.
/// </summary>
public sealed class AudioManagerTests : IDisposable
{
    /// <summary>The manager's object as the start menu scene holds it.</summary>
    internal const string MenuManager = """
        { "id": "audio", "name": "AudioManager",
          "components": [ { "type": "AudioManager", "sounds": [
            { "name": "Theme", "clip": "clip:Theme", "loop": true, "volume": 0.8 },
            { "name": "Success", "clip": "clip:Success", "volume": 0.8 },
            { "name": "Win", "clip": "clip:Win" },
            { "name": "Jump", "clip": "clip:Jump", "volume": 0.9 },
            { "name": "SuperJump", "clip": "clip:SuperJump", "volume": 0.73 },
            { "name": "Fail", "clip": "clip:Fail", "volume": 0.6 },
            { "name": "Shot", "clip": "clip:Shot", "volume": 0.78 },
            { "name": "CrowHit", "clip": "clip:CrowHit" },
            { "name": "Hook", "clip": "clip:Hook" },
            { "name": "WoodShatter", "clip": "clip:WoodShatter" },
            { "name": "CeramicShatter", "clip": "clip:CeramicShatter" }
          ] } ] }
        """;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "rookshot-audio-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Registration has to come before a scene is loaded, because the scene text refers to the
    /// component type and the clips by name.
    /// </summary>
    public AudioManagerTests()
    {
        GameAssembly.Register();
        GameSounds.Register();
        Directory.CreateDirectory(_folder);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// With two dollar signs, single braces are plain JSON and double braces insert a value. The
    /// name goes into both the file name and the scene text, keeping the two equal.
    /// </summary>
    private void WriteScene(string name, string objectJson) =>
        File.WriteAllText(Path.Combine(_folder, name + ".scene.json"), $$"""{ "name": "{{name}}", "objects": [ {{objectJson}} ] }""");

    /// <summary>
    /// The argument lands directly after the type, so it must be empty or begin with a comma. An
    /// empty string leaves the "sounds" field out altogether.
    /// </summary>
    private static string Manager(string soundsJson) =>
        $$"""{ "id": "audio", "name": "Audio", "components": [ { "type": "AudioManager"{{soundsJson}} } ] }""";

    /// <summary>
    /// The scene file must exist before Load asks for it, and the step lets the manager be created
    /// and start its theme. Handing in the same data folder twice acts as a restart with saved
    /// preferences.
    /// </summary>
    private TestRuntime Start(string objectJson, MemoryDataFolder? data = null)
    {
        WriteScene("Menu", objectJson);
        var t = new TestRuntime(sceneFolder: _folder, data: data);
        t.Runtime.Scenes.Load("Menu");
        t.Step();
        return t;
    }

    [Fact]
    public void MenuManager_MakesASourcePerSound_AndStartsTheLoopingThemeOnItsFirstFrame()
    {
        using var t = Start(MenuManager);
        var manager = AudioManager.Instance!;

        Assert.NotNull(manager);
        // The manager has left the menu's scene for the keeper scene, which lets it outlive a
        // Single load.
        Assert.Equal(SceneLoader.KeeperSceneName, manager.Object.Scene!.Name);
        var sources = manager.Object.GetComponents<AudioSource>();
        Assert.Equal(GameSounds.Names.Count, sources.Count);
        for (int i = 0; i < manager.sounds.Length; i++)
        {
            var sound = manager.sounds[i];
            // Sources are made in the order of the list, so the same index links a sound to its
            // source.
            Assert.Same(sources[i], sound.source);
            Assert.Same(sound.clip, sound.source!.Clip);
            Assert.Equal(sound.volume, sound.source.Volume);
            Assert.Equal(sound.pitch, sound.source.Pitch);
            Assert.Equal(sound.loop, sound.source.Loop);
            // Only the first entry, the theme, may be playing after the first frame.
            Assert.Equal(i == 0, sound.source.IsPlaying);
        }
        Assert.Equal("Theme", manager.sounds[0].name);
        Assert.True(manager.sounds[0].loop);
        // The list follows the order of GameSounds.Names, and other tests rely on positions in it:
        // 0 is the theme and 2 is "Win".
        Assert.Equal(GameSounds.Names, manager.sounds.Select(s => s.name));
    }

    /// <summary>
    /// The numbers are the positions expected to be playing. "Jump" occurs twice and only position
    /// 0 starts; "jump" matches position 2 because case counts; an unknown or empty name starts
    /// nothing and does not throw.
    /// </summary>
    [Theory]
    [InlineData("Jump", new[] { 0 })]
    [InlineData("jump", new[] { 2 })]
    [InlineData("JUMP", new int[0])]
    [InlineData("Nope", new int[0])]
    [InlineData("", new int[0])]
    public void Play_StartsTheFirstEntryWithExactlyThatName(string name, int[] expected)
    {
        using var t = Start(Manager("""
            , "sounds": [
              { "name": "Jump", "clip": "clip:Jump" },
              { "name": "Jump", "clip": "clip:Fail" },
              { "name": "jump", "clip": "clip:Win" } ]
            """));
        var manager = AudioManager.Instance!;
        Assert.All(manager.sounds, s => Assert.False(s.source!.IsPlaying)); // no "Theme" entry: nothing started

        manager.Play(name);

        var playing = Enumerable.Range(0, manager.sounds.Length).Where(i => manager.sounds[i].source!.IsPlaying);
        Assert.Equal(expected, playing);
    }

    [Fact]
    public void Play_OfAPlayingSound_RestartsItFromTheBeginning()
    {
        using var t = Start(MenuManager);
        var theme = AudioManager.Instance!.sounds[0].source!;
        t.Step(30);
        // Shows that the theme has moved on, so the zero below can only come from a restart.
        Assert.True(theme.Time > 0.4f);

        AudioManager.Instance.Play("Theme");

        Assert.True(theme.IsPlaying);
        Assert.Equal(0f, theme.Time);
        Assert.Equal(2, theme.PlayCount);
    }

    /// <summary>
    /// The first row has an empty list, the second no "sounds" field at all; both must behave
    /// alike.
    /// </summary>
    [Theory]
    [InlineData(""", "sounds": []""")]
    [InlineData("")]
    public void EmptyList_MakesNoSources_AndPlaysNothing(string soundsJson)
    {
        using var t = Start(Manager(soundsJson));
        var manager = AudioManager.Instance!;

        manager.Play("Theme");
        t.Step(5);

        Assert.Empty(manager.Object.GetComponents<AudioSource>());
        Assert.Empty(PresentationRegistry.For(t.Runtime).AudioSources);
    }

    [Theory]
    [InlineData(LoadMode.Single)]
    [InlineData(LoadMode.Additive)]
    public void SecondManager_RemovesItsObject_AndTheMusicGoesOn(LoadMode mode)
    {
        using var t = Start(MenuManager);
        var first = AudioManager.Instance!;
        var theme = first.sounds[0].source!;
        t.Step(30);

        t.Runtime.Scenes.Load("Menu", mode);
        t.Step(3);

        Assert.Same(first, AudioManager.Instance);
        Assert.True(first.IsAlive);
        // Inactive objects are included, so a duplicate that was merely switched off would fail
        // here too.
        Assert.Single(t.Runtime.FindAll<AudioManager>(includeInactive: true));
        Assert.Single(t.Runtime.Objects, o => o.Name == "AudioManager");
        // The count matches one manager's sources, so the removed one left none behind in the
        // registry.
        Assert.Equal(GameSounds.Names.Count, PresentationRegistry.For(t.Runtime).AudioSources.Count);
        Assert.True(theme.IsPlaying);
        // A single play and a time beyond half a second together show that the theme was never
        // restarted.
        Assert.Equal(1, theme.PlayCount);
        Assert.True(theme.Time > 0.5f);
    }

    [Fact]
    public void M_MutesAndUnmutesEverySource_AndTheChoiceIsStored()
    {
        // Shared by both worlds below; the first is disposed before the second opens, as in a real
        // restart.
        var data = new MemoryDataFolder();
        using (var t = Start(MenuManager, data))
        {
            var manager = AudioManager.Instance!;
            Assert.All(manager.sounds, s => Assert.False(s.source!.Mute));

            // The press is scheduled for the next frame, which the following Step then runs.
            t.Input.PressKey(t.FrameCount + 1, Key.M);
            t.Step();
            Assert.True(manager.Muted);
            Assert.All(manager.sounds, s => Assert.True(s.source!.Mute));
            Assert.Equal(1, Prefs.GetInt(AudioManager.MutedKey));

            // A sound started while muted still runs, only silently, so the mute must hold for new
            // plays as well.
            manager.Play("Win");
            Assert.True(manager.sounds[2].source!.IsPlaying);
            Assert.True(manager.sounds[2].source!.Mute);

            t.Input.PressKey(t.FrameCount + 1, Key.M);
            t.Step();
            Assert.False(manager.Muted);
            Assert.All(manager.sounds, s => Assert.False(s.source!.Mute));
            Assert.Equal(0, Prefs.GetInt(AudioManager.MutedKey));

            // This third press leaves the stored choice at muted, which the second world has to
            // pick up.
            t.Input.PressKey(t.FrameCount + 1, Key.M);
            t.Step();
        }

        using (var again = Start(MenuManager, data))
        {
            var manager = AudioManager.Instance!;
            Assert.True(manager.Muted);
            Assert.All(manager.sounds, s => Assert.True(s.source!.Mute));
            Assert.True(manager.sounds[0].source!.IsPlaying); // muted music still runs, so unmuting resumes it in time
        }
    }

    [Fact]
    public void SavedVolumes_AreGainsFromTheStart_MusicOnTheThemeAndEffectsOnTheRest_AndFollowChangesAtOnce()
    {
        var data = new MemoryDataFolder();
        data.WriteAtomically(PrefsStore.FileName, System.Text.Encoding.UTF8.GetBytes("""{ "MusicVolume": 40, "EffectsVolume": 0 }"""));
        using var t = Start(MenuManager, data);
        var manager = AudioManager.Instance!;

        // Stored volumes are percentages and gains are fractions: 40 becomes 0.4 for the theme,
        // and 0 silences the rest.
        Assert.All(manager.sounds, s => Assert.Equal(s.name == "Theme" ? 0.4f : 0f, s.source!.Gain));
        Assert.All(manager.sounds, s => Assert.Equal(s.volume, s.source!.Volume));
        var theme = manager.sounds[0].source!;
        // The gain multiplies the scene's own volume without replacing it: 0.8 times 0.4 gives
        // 0.32.
        Assert.Equal(manager.sounds[0].volume * 0.4f, theme.OutputVolume, 5);

        GameSettings.EffectsVolume = 70;
        t.Step();
        Assert.All(manager.sounds.Skip(1), s => Assert.Equal(0.7f, s.source!.Gain));
        Assert.Equal(0.4f, theme.Gain);
        manager.Muted = true;
        // Muting takes effect on the output immediately, with no frame stepped in between.
        Assert.Equal(0f, theme.OutputVolume);
    }
}
