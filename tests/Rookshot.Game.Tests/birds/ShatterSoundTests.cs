/*
 * Loads a small level of two crates from generated JSON, breaks the crates with shells or a blast,
 * and checks how often and at what pitch the audio manager's WoodShatter source has played. The
 * nested fixture owns both the scene folder and the runtime, while sounds are read through the
 * static AudioManager.Instance, so a test disposes one level before it builds another. Crates
 * ignore hits just after loading, which is why tests step 0.6 s before a shot that has to break
 * something. The last two tests need no runtime: they walk the game's own scene and template JSON
 * and compare the sound names found there.
 */
using System.Numerics;
using System.Text.Json;
using Rookshot.Engine.Core;
using Rookshot.Engine.Physics;
using Rookshot.Engine.Presentation;
using Rookshot.Engine.Scenes;
using Rookshot.Engine.Services;
using Rookshot.Game.birds;
using Rookshot.Game.services;
using Rookshot.Game.Tests.Support;
using Rookshot.Tests;

namespace Rookshot.Game.Tests.birds;

/// <summary>Props that sound as they break: a level of two crates and an audio manager, shells thrown in code.</summary>
public sealed class ShatterSoundTests
{
    /// <summary>
    /// Must be disposed by the test that makes it. Its switches vary one thing each: the name the
    /// crates ask for, whether the manager knows WoodShatter, the random seed, and whether crates
    /// also react to explosions.
    /// </summary>
    private sealed class SoundingProps : IDisposable
    {
        private readonly FixtureFolder _folder = new();

        public SoundingProps(string crateSound = "WoodShatter", bool managerHasIt = true, int seed = 1, bool explosion = false)
        {
            // The fragment brings its own leading comma because it follows the Theme entry. With
            // managerHasIt false, Theme is the only sound and Wood is null.
            var entry = managerHasIt ? """, { "name": "WoodShatter", "clip": "clip:WoodShatter", "pitch": 1.2 }""" : "";
            string Prop(string name, float x) => $$"""
                { "name": "{{name}}", "position": [{{x}}, 1.5, 6],
                  "components": [
                    { "type": "MeshFilter", "_mesh": "mesh:cube" }, { "type": "MeshRenderer" },
                    { "type": "ShatterOnCollision", "audioNameOnShatter": "{{crateSound}}" },
                    { "type": "DestructableObjectIniter", "_isKinematik": true }{{(explosion ? """, { "type": "ShatterOnExplosion", "audioNameOnShatter": "WoodShatter" }""" : "")}}
                  ] }
                """;
            _folder.Scene("Props", $$"""
                [
                  { "name": "Audio", "components": [ { "type": "AudioManager", "sounds": [
                    { "name": "Theme", "clip": "clip:Theme", "loop": true }{{entry}} ] } ] },
                  { "name": "Parts", "tag": "PartContainer" },
                  {{Prop("Crate A", -2)}},
                  {{Prop("Crate B", 2)}}
                ]
                """);
            // The seed fixes the world's random draws, so two levels built with the same seed and
            // given the same shots can be compared value by value.
            T = GameWorld.Fixtures(_folder, seed: seed);
            T.Runtime.Scenes.Load("Props", LoadMode.Single);
            T.Step();
            _props = new() { ["Crate A"] = SceneObject.Find("Crate A")!, ["Crate B"] = SceneObject.Find("Crate B")! };
        }

        // Pieces carry their prop's name: the props are kept as they were found at the start.
        private readonly Dictionary<string, SceneObject> _props;

        public TestRuntime T { get; }

        /// <summary>
        /// Looked up afresh on each read, so it follows the current manager. It is null when the
        /// manager has no such entry or the entry has no source yet.
        /// </summary>
        public static AudioSource? Wood => AudioManager.Instance!.sounds.FirstOrDefault(s => s.name == "WoodShatter")?.source;

        /// <summary>A shell at 12 m/s straight at the point, from 1.1 m before it, and time for it to arrive (or to break what it strikes).</summary>
        public void Strike(Vector3 at, SceneObject? target = null)
        {
            var shell = new SceneObject("Shell") { Tag = "Shell" };
            // The shell starts 1.1 m in front on the z axis and flies along +z without gravity, so
            // it stays on a straight line and needs about 0.09 s (1.1 / 12) to reach the point.
            shell.Transform.Position = at - new Vector3(0f, 0f, 1.1f);
            shell.AddComponent<SphereCollider>().Radius = 0.05f;
            var rb = shell.AddComponent<Rigidbody>();
            rb.Mass = 1.8f;
            rb.UseGravity = false;
            // A shell this small and fast covers more than its own width in a step; continuous
            // collision keeps it from passing over a contact between two steps.
            rb.ContinuousCollision = true;
            rb.Velocity = new Vector3(0f, 0f, 12f);
            // Stops as soon as the target is dead. A null target also satisfies the "is not"
            // pattern, so without a target the full 30 frames run.
            for (int frame = 0; frame < 30 && target is not { IsAlive: false }; frame++) T.Step();
            // Removed so that it cannot strike anything in the frames a test steps later.
            SceneObject.Destroy(shell);
            T.Step();
        }

        public void Strike(string prop)
        {
            var target = _props[prop];
            Strike(target.Transform.Position, target);
        }

        public SceneObject Prop(string name) => _props[name];

        /// <summary>
        /// Answered from the kept reference: a search by name could find a piece of the broken
        /// crate and report it as whole.
        /// </summary>
        public bool Whole(string prop) => _props[prop].IsAlive;

        /// <summary>
        /// The runtime goes first, while the folder it loaded its scenes from still exists.
        /// </summary>
        public void Dispose()
        {
            T.Dispose();
            _folder.Dispose();
        }
    }

    [Fact]
    public void EachShatter_PlaysTheNamedSound_AtItsOwnPitchNearTheEntrys()
    {
        using var level = new SoundingProps();
        // Lets the cooldown after loading run out; a hit before that leaves the crate whole.
        level.T.StepSeconds(0.6);
        var wood = SoundingProps.Wood!;

        level.Strike("Crate A");
        Assert.False(level.Whole("Crate A"));
        Assert.Equal(1, wood.PlayCount);
        // Copied now because both crates play through the same source, and the second break sets
        // its pitch again.
        float first = wood.Pitch;
        level.Strike("Crate B");
        Assert.Equal(2, wood.PlayCount);
        float second = wood.Pitch;

        // Within about a semitone of the entry's 1.2, and not the same twice.
        Assert.All(new[] { first, second }, p => Assert.InRange(p, 1.2f * 0.94f, 1.2f * 1.06f));
        // Holds for the fixture's fixed seed, which gives two different draws; another seed
        // changes both pitches.
        Assert.NotEqual(first, second);
        Assert.True(wood.IsPlaying);
    }

    [Fact]
    public void HitsThatBreakNothing_AreSilent()
    {
        using var level = new SoundingProps();
        level.Strike("Crate A"); // inside the cooldown: the crate stays whole
        Assert.True(level.Whole("Crate A"));
        Assert.Equal(0, SoundingProps.Wood!.PlayCount);

        level.T.StepSeconds(0.6);
        // Taken before the crate breaks, since both later shots aim at the place where it stood,
        // not at an object.
        var where = level.Prop("Crate A").Transform.Position;
        level.Strike(where);
        // The same wait as before the first shot, so that a cooldown cannot be what keeps the
        // second one silent.
        level.T.StepSeconds(0.6);
        // A piece struck again pulses but does not break, and so makes no sound.
        level.Strike(where);
        // The one play belongs to the first shot, which broke the crate; the second adds none.
        Assert.Equal(1, SoundingProps.Wood!.PlayCount);
    }

    [Fact]
    public void ExplosionThatShatters_PlaysTheSoundToo()
    {
        using var level = new SoundingProps(crateSound: "", explosion: true);
        level.T.StepSeconds(0.6);
        var crate = level.Prop("Crate A");
        var source = new SceneObject("Blast");
        source.Transform.Position = crate.Transform.Position - new Vector3(0f, 0f, 3f);

        // The blast is delivered by a direct call, with a bare object 3 m in front of the crate as
        // its source. No step follows, so the crate must be dead and the sound counted by the time
        // Receive returns.
        crate.GetComponent<ShatterOnExplosion>()!.Receive(5f, source.Transform);

        Assert.False(crate.IsAlive);
        Assert.Equal(1, SoundingProps.Wood!.PlayCount);
    }

    [Fact]
    public void UnknownName_IsToldOnce_AndNothingPlaysOrBreaksDown()
    {
        using var level = new SoundingProps(crateSound: "Clang");
        level.T.StepSeconds(0.6);
        level.Strike("Crate A");
        level.Strike("Crate B");

        // Both crates must have broken: a missing sound may not stop the shatter itself.
        Assert.False(level.Whole("Crate A") || level.Whole("Crate B"));
        // Two breaks ask for the unknown name but only one line is expected. The prefix filter
        // keeps unrelated log lines out of the comparison.
        Assert.Equal(["sound: no sound named \"Clang\"; nothing plays"], level.T.Log.Texts.Where(l => l.StartsWith("sound:", StringComparison.Ordinal)));
        // Skips Theme, the first entry, so just the shatter sound has to be unplayed.
        Assert.All(AudioManager.Instance!.sounds.Skip(1), s => Assert.Equal(0, s.source!.PlayCount));
    }

    [Fact]
    public void TheSounds_MoveNoneOfTheWorldsDraws()
    {
        // The same seed, the same shots: once with the sound heard, once with no such sound to play.
        (float Draw, Vector3[] Pieces) Run(bool sounding)
        {
            using var level = new SoundingProps(managerHasIt: sounding);
            level.T.StepSeconds(0.6);
            level.Strike("Crate A");
            level.Strike("Crate B");
            // Gives the pieces time to move, so that a differing draw at the break shows in their
            // positions.
            level.T.StepSeconds(0.5);
            // In the silent run Wood is null, which counts as zero plays.
            Assert.Equal(sounding ? 2 : 0, SoundingProps.Wood?.PlayCount ?? 0);
            var pieces = SceneObject.FindWithTag("PartContainer")!.Transform.Children.Select(c => c.Position).ToArray();
            // Draws the next number while the level is still alive. If playing a sound had taken a
            // number from this generator, the sequence would be shifted and this value would
            // differ.
            return (Rng.Value, pieces);
        }

        var heard = Run(sounding: true);
        var silent = Run(sounding: false);
        // Without this, two runs that produced no pieces would compare as equal and prove nothing.
        Assert.NotEmpty(heard.Pieces);
        Assert.Equal(silent.Pieces, heard.Pieces);
        Assert.Equal(silent.Draw, heard.Draw);
    }

    [Theory]
    [InlineData("Crate", "WoodShatter")]
    [InlineData("Barrel", "WoodShatter")]
    [InlineData("Drum", "WoodShatter")]
    [InlineData("Urn", "CeramicShatter")]
    [InlineData("Pot", "CeramicShatter")]
    public void PropTemplates_NameTheSoundOfWhatTheyAreMadeOf(string template, string sound)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(RepoPaths.Templates, template + ".template.json")));
        // Compares the whole list, so a template with a second ShatterOnCollision, or with none,
        // fails as well as one with the wrong name.
        Assert.Equal([sound], ShatterSounds(doc.RootElement));
    }

    [Fact]
    public void EveryBreakableProp_InEveryScene_NamesASoundTheAudioManagerHas()
    {
        using var menu = JsonDocument.Parse(File.ReadAllText(Path.Combine(RepoPaths.Scenes, "StartMenuScene.scene.json")));
        // Every object in the start menu scene that has a "clip" counts as a sound entry. Names
        // from other scenes are not collected, so a sound declared elsewhere does not satisfy the
        // check.
        var known = Descendants(menu.RootElement).Where(e => e.TryGetProperty("clip", out _)).Select(e => e.GetProperty("name").GetString()).ToHashSet();
        foreach (var file in Directory.GetFiles(RepoPaths.Scenes, "*.scene.json").Concat(Directory.GetFiles(RepoPaths.Templates, "*.template.json")))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            foreach (var obj in Descendants(doc.RootElement).Where(e => e.TryGetProperty("components", out _)))
            {
                var types = obj.GetProperty("components").EnumerateArray().Select(c => c.GetProperty("type").GetString()).ToList();
                // Breakable props are recognised by this component; other objects need no shatter
                // sound.
                if (!types.Contains("DestructableObjectIniter")) continue;
                var names = ShatterSounds(obj);
                // Exactly one sound is required, and the message gives the file, the object and
                // what was found, since a single test covers all of them.
                Assert.True(names.Count == 1 && known.Contains(names[0]), $"{Path.GetFileName(file)}: {obj.GetProperty("name")} names {string.Join(", ", names)}");
            }
        }
    }

    /// <summary>
    /// A component without the property yields null instead of being dropped, so the omission stays
    /// visible to the callers' checks.
    /// </summary>
    private static List<string?> ShatterSounds(JsonElement root) =>
        Descendants(root).Where(e => e.TryGetProperty("type", out var t) && t.GetString() == "ShatterOnCollision")
            .Select(e => e.TryGetProperty("audioNameOnShatter", out var n) ? n.GetString() : null).ToList();

    /// <summary>
    /// Walks depth first and yields objects only, each before what it contains; arrays are passed
    /// through and plain values give nothing. The elements belong to their JsonDocument, so they
    /// must be used before it is disposed.
    /// </summary>
    private static IEnumerable<JsonElement> Descendants(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            yield return e;
            foreach (var p in e.EnumerateObject())
                foreach (var d in Descendants(p.Value)) yield return d;
        }
        else if (e.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in e.EnumerateArray())
                foreach (var d in Descendants(item)) yield return d;
        }
    }
}
