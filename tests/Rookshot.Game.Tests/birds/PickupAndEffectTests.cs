/*
 * Covers what happens to effects from spawn to removal: the sparkle a collected diamond leaves,
 * the effect templates that clean up after themselves, and the call chain that summons, colours,
 * plays and later destroys a copy of a prefab. The tests share a level of one crow with two extra
 * templates, then step the runtime by frames or seconds and look at which objects are still alive.
 */
using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Mathematics;
using Rookshot.Engine.Presentation;
using Rookshot.Game.birds;

namespace Rookshot.Game.Tests.birds;

public class PickupAndEffectTests
{
    private static readonly Vector3 s_crow = new(0f, 0f, 10f);
    private static readonly Vector3 s_gem = new(1f, 1.2f, 4f);

    private static BirdLevel Level(string prepare = "") => BirdLevel.Start(BirdLevel.Crow("A", s_crow), prepare: f =>
    {
        // A two-second effect that does not remove itself, for the chain's own removal.
        f.Template("Burst", """
            { "name": "Burst", "components": [ { "type": "ParticleSystem", "_duration": 2, "_looping": false, "_playOnCreate": false,
              "_rateOverTime": 0, "_bursts": [ { "time": 0, "count": 5 } ] } ] }
            """);
        // The caster names Burst as its prefab, so Burst must be registered as a template too.
        f.Template("Caster", """{ "name": "Caster", "components": [ { "type": "VFXcaster", "_VFXprefab": "@Burst" } ] }""");
    });

    [Theory]
    [InlineData("Player")]
    [InlineData("Shell")]
    [InlineData("Untagged")]
    public void AnythingEnteringADiamond_CollectsIt_LeavingOneSparkleUnderTheHolder(string tag)
    {
        using var level = Level();
        var diamond = SceneObject.Instantiate(level.T.Runtime.Scenes.Template("Diamond"), s_gem, Quaternion.Identity);
        level.T.Step();
        var holder = SceneObject.FindWithTag("VFXcollector")!;
        // The ball starts 3 units to the side of the gem and has to fly into it, so the pickup
        // comes from a real entry and not from an overlap at spawn.
        var ball = BirdLevel.Throw(s_gem, tag, from: s_gem + new Vector3(-3f, 0f, 0f));

        level.T.StepUntil(() => !diamond.IsAlive, 20);

        var sparkle = Assert.Single(holder.Transform.Children).Object;
        Assert.Equal("DiamondSparkle", sparkle.Name);
        // The sparkle hangs under the holder yet must sit where the diamond was, so its world
        // position is compared, with a small tolerance for the parent's transform.
        Assert.True(Vector3.Distance(s_gem, sparkle.Transform.Position) < 1e-4f);
        Assert.True(ball.IsAlive);
        // The sparkle ends and removes itself.
        level.T.StepSeconds(2.0);
        Assert.False(sparkle.IsAlive);
    }

    [Theory]
    [InlineData("FeatherBurst")]
    [InlineData("DiamondSparkle")]
    public void EffectTemplates_PlayAndRemoveThemselves(string name)
    {
        using var level = Level();
        var effect = SceneObject.Instantiate(level.T.Runtime.Scenes.Template(name), new Vector3(0f, 1f, 3f), Quaternion.Identity);

        level.T.Step(6);
        var systems = effect.GetComponentsInChildren<ParticleSystem>();
        Assert.NotEmpty(systems);
        // One system with live particles is enough, since an effect may hold several that do not
        // emit at the same moment.
        Assert.Contains(systems, s => s.ParticleCount > 0);
        Assert.True(effect.IsAlive);

        level.T.StepSeconds(2.5);
        Assert.False(effect.IsAlive);
    }

    [Fact]
    public void TheEffectChain_SummonsColoursPlaysAndRemovesAfterTheDuration()
    {
        using var level = Level();
        var caster = SceneObject.Instantiate(level.T.Runtime.Scenes.Template("Caster")).GetComponent<VFXcaster>()!;
        level.T.Step();
        var vfx = caster.GetVFX()!;
        // The caster exposes the template itself; the copy is made only by SummonEffect.
        Assert.Same(level.T.Runtime.Scenes.Template("Burst"), vfx.VfxPrefab);
        var red = new Color(1f, 0f, 0f, 1f);
        var blue = new Color(0f, 0f, 1f, 1f);

        vfx.SummonEffect(new Vector3(2f, 3f, 4f)).SetSartColor(red).SetMaterialColor(blue).PlayAndDestroy();

        // No step is taken after the chain, so the copy must exist, be coloured and be playing as
        // soon as the calls return.
        var copy = Assert.Single(level.T.Runtime.Objects, o => o.Name == "Burst" && o.IsAlive);
        var ps = copy.GetComponent<ParticleSystem>()!;
        Assert.Equal(new Vector3(2f, 3f, 4f), copy.Transform.Position);
        Assert.Null(copy.Transform.Parent);
        Assert.True(ps.IsPlaying);
        Assert.Equal(red, ps.StartColor);
        Assert.Equal(blue, ps.Material.color);
        // Colouring must reach the copy's material alone: if it were shared with the template,
        // every later copy would start out blue.
        Assert.NotEqual(blue, level.T.Runtime.Scenes.Template("Burst").GetComponent<ParticleSystem>()!.Material.color);
        // The two waits bracket the effect's duration of 2: alive at 1.95 s, gone by 2.05 s.
        level.T.StepSeconds(1.95);
        Assert.True(copy.IsAlive);
        level.T.StepSeconds(0.1);
        Assert.False(copy.IsAlive);
    }
}
