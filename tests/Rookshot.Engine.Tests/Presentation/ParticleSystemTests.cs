/*
 * Checks the life of particle systems: starting, bursting, steady emission, ageing, motion,
 * stopping and reading from scene data. Most tests take a system from Burst, adjust it, then
 * advance the TestRuntime and look at the live particles. Play itself emits nothing; particles are
 * born during the steps that follow, so settings changed after Burst returns but before the first
 * step still apply to them. Steps are a sixtieth of a second, so thirty of them make half a
 * second.
 */
using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Mathematics;
using Rookshot.Engine.Presentation;
using Rookshot.Tests;

namespace Rookshot.Engine.Tests.Presentation;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters here
/// because a test below measures allocations.
/// </summary>
[Collection(AllocationCollection.Name)]
public sealed class ParticleSystemTests
{
    /// <summary>A system that only bursts, made and set up before its object goes live.</summary>
    private static ParticleSystem Burst(int count = 20, float lifetime = 1f, float duration = 1f, bool looping = false, bool playOnCreate = true)
    {
        var obj = new SceneObject("Effect");
        var ps = obj.AddComponent<ParticleSystem>();
        // Leaves the system stopped and empty whatever its creation did, so that the Play below
        // begins a run with the settings made here.
        ps.Stop(clear: true);
        ps.RateOverTime = 0f;
        ps.Bursts.Add(new ParticleBurst(0f, count));
        // Equal ends of the range give every particle the same lifetime, so a whole burst dies
        // together and counts can be predicted.
        ps.StartLifetime = new Vector2(lifetime, lifetime);
        ps.Duration = duration;
        ps.Looping = looping;
        // The parameter only decides whether Play is called here. The component's own PlayOnCreate
        // is left as it was.
        if (playOnCreate) ps.Play();
        return ps;
    }

    [Fact]
    public void PlayOnCreate_StartsACopyOfATemplate_WhichBurstsOnItsFirstFrame()
    {
        using var t = new TestRuntime();
        var template = new SceneObject("Template");
        var source = template.AddComponent<ParticleSystem>();
        source.RateOverTime = 0f;
        source.Bursts.Add(new ParticleBurst(0f, 12));
        // The copy plays as soon as it is instantiated but holds no particles yet; its burst comes
        // with the steps below.
        var copy = SceneObject.Instantiate(template).GetComponent<ParticleSystem>()!;
        Assert.True(copy.IsPlaying);
        Assert.Equal(0, copy.ParticleCount);
        t.Step(2);
        Assert.Equal(12, copy.ParticleCount);
        // The copy has its own burst list, so changing one system's bursts cannot alter the
        // other's.
        Assert.NotSame(source.Bursts, copy.Bursts);
    }

    [Fact]
    public void ASystemFirstPlayedLongAfterItsCreation_HasItsParticlesReady_AndAllocatesNothingThen()
    {
        using var t = new TestRuntime();
        var template = new SceneObject("Confetti");
        var source = template.AddComponent<ParticleSystem>();
        // Without this the copy would start on creation and the test could not measure a late
        // first Play.
        source.PlayOnCreate = false;
        source.MaxParticles = 400;
        source.RateOverTime = 0f;
        source.Bursts.Add(new ParticleBurst(0f, 300));
        // A copy is created with the template's settings, as a scene's own systems are.
        var ps = SceneObject.Instantiate(template).GetComponent<ParticleSystem>()!;
        t.Step(30);
        Assert.False(ps.IsPlaying);

        // Only Play and three steps fall between the two readings. The assertions come after the
        // second one, since they may allocate themselves. The counter covers the current thread
        // alone, so work on other threads does not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        ps.Play();
        t.Step(3);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(300, ps.ParticleCount);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void NonLoopingBurst_PlaysUntilItsLastParticleDies_ThenStops()
    {
        using var t = new TestRuntime();
        // Duration 0.25 s ends the emission and lifetime 0.5 s ends the particles. After two steps
        // and 0.3 s the system is at about 0.33 s: no longer emitting, still playing with all 20
        // alive. Another 0.3 s takes it past 0.5 s, and it stops by itself.
        var ps = Burst(count: 20, lifetime: 0.5f, duration: 0.25f);
        t.Step(2);
        Assert.Equal(20, ps.ParticleCount);
        t.StepSeconds(0.3);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying);
        Assert.Equal(20, ps.ParticleCount);
        t.StepSeconds(0.3);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void LoopingSystem_BurstsAgainEveryCycle_AndRateEmitsPerSecond()
    {
        using var t = new TestRuntime();
        // The 10 s lifetime outlasts the test, so no particle dies and the count is the sum of the
        // bursts: 4 * 5 = 20.
        var ps = Burst(count: 5, lifetime: 10f, duration: 0.5f, looping: true);
        ps.MaxParticles = 100;
        t.StepSeconds(1.6);
        // Bursts at 0, 0.5, 1.0 and 1.5 s.
        Assert.Equal(20, ps.ParticleCount);
        // Clearing the particles and the bursts leaves the rate as the sole source for the second
        // half.
        ps.Stop(clear: true);
        ps.Bursts.Clear();
        ps.RateOverTime = 30f;
        ps.Play();
        t.StepSeconds(1.0);
        // One particle of slack either way allows for how emission falls on frame boundaries.
        Assert.InRange(ps.ParticleCount, 29, 31);
    }

    [Fact]
    public void Pool_CapsTheParticles_AtMaxParticles()
    {
        using var t = new TestRuntime();
        var ps = Burst(count: 500, lifetime: 5f);
        ps.MaxParticles = 64;
        // Burst has already called Play, so the system is restarted to run from the beginning with
        // the smaller pool. Of the 500 requested particles, 64 are alive.
        ps.Stop(clear: true);
        ps.Play();
        t.Step(3);
        Assert.Equal(64, ps.ParticleCount);
    }

    [Fact]
    public void Simulation_RunsOnGameTime_AndStandsStillAtTimeScaleZero()
    {
        using var t = new TestRuntime();
        var ps = Burst(count: 10, lifetime: 0.5f);
        ps.StartSpeed = new Vector2(2f, 2f);
        t.Step(2);
        // A snapshot taken before the pause. Two seconds at scale zero must leave the particles
        // equal to it, though their lifetime is only half a second.
        var before = ps.Particles.ToArray();
        Time.Scale = 0f;
        t.StepSeconds(2);
        Assert.Equal(before, ps.Particles.ToArray());
        Time.Scale = 1f;
        // Once time runs again the remaining life is used up: 0.6 s is more than the whole 0.5 s
        // lifetime.
        t.StepSeconds(0.6);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Particles_FlyAtTheirSpeed_AndFallUnderTheirShareOfGravity()
    {
        using var t = new TestRuntime();
        var ps = Burst(count: 1, lifetime: 10f);
        ps.Shape = ParticleShape.Cone;
        // A cone with no opening angle fires straight along the emitter's forward axis, here +Z,
        // so the speed of 3 appears wholly in Velocity.Z.
        ps.ShapeAngle = 0f;
        ps.StartSpeed = new Vector2(3f, 3f);
        ps.GravityModifier = 1f;
        ps.Transform.Position = new Vector3(0, 10, 0);
        ps.SimulationSpace = ParticleSpace.World;
        t.Step(2);
        var start = ps.Particles[0];
        // Thirty steps are 0.5 s. Gravity adds -9.81 * 0.5 = -4.905 to the vertical speed, the
        // forward travel is 3 * 0.5 = 1.5, and the fall is at least 1.2, hence the bound of 1
        // below.
        t.Step(30);
        var p = ps.Particles[0];
        Assert.Equal(3f, p.Velocity.Z, 3);
        Assert.Equal(-9.81f * 0.5f, p.Velocity.Y - start.Velocity.Y, 2);
        Assert.Equal(1.5f, p.Position.Z - start.Position.Z, 2);
        Assert.True(p.Position.Y < start.Position.Y - 1f);
    }

    [Fact]
    public void LocalParticles_FollowTheirEmitter_WorldParticlesStayBehind()
    {
        using var t = new TestRuntime();
        var local = Burst(count: 1, lifetime: 10f);
        var world = Burst(count: 1, lifetime: 10f);
        world.SimulationSpace = ParticleSpace.World;
        foreach (var ps in new[] { local, world }) ps.StartSpeed = Vector2.Zero;
        t.Step(2);
        // Both emitters move after their particles are born. The local particle's stored position
        // is relative to the emitter, so SimulationToWorld carries it along; the world particle's
        // matrix ignores the move.
        local.Transform.Position = world.Transform.Position = new Vector3(5, 0, 0);
        Assert.Equal(new Vector3(5, 0, 0), Vector3.Transform(local.Particles[0].Position, local.SimulationToWorld));
        Assert.Equal(Vector3.Zero, Vector3.Transform(world.Particles[0].Position, world.SimulationToWorld));
    }

    [Fact]
    public void StartColor_AppliesToParticlesBornAfterIt_AndFadingTakesTheAlphaDown()
    {
        using var t = new TestRuntime();
        var ps = Burst(count: 3, lifetime: 1f);
        ps.StartColor = Color.Red;
        ps.FadeOut = true;
        // A factor of 0 shrinks a particle to nothing by its death. At about 0.53 s of a 1 s life,
        // both alpha and size should be near 0.47 of their starting values, inside the range of
        // 0.4 to 0.6.
        ps.EndSizeFactor = 0f;
        t.Step(2);
        Assert.All(ps.Particles.ToArray(), p => Assert.Equal((1f, 0f, 0f), (p.Color.R, p.Color.G, p.Color.B)));
        t.StepSeconds(0.5);
        var half = ps.Particles[0];
        Assert.InRange(half.Color.A, 0.4f, 0.6f);
        Assert.InRange(half.Size, 0.4f * half.StartSize, 0.6f * half.StartSize);
    }

    [Fact]
    public void PlayWithChildren_StartsEveryActiveSystemBelow_AndStopKeepsLiveParticles()
    {
        using var t = new TestRuntime();
        var parent = Burst(playOnCreate: false);
        var child = Burst(playOnCreate: false);
        var hidden = Burst(playOnCreate: false);
        child.Transform.SetParent(parent.Transform);
        hidden.Transform.SetParent(parent.Transform);
        // An inactive object is skipped when its parent's system plays, even though it is a child
        // like the other.
        hidden.Object.SetActive(false);
        parent.Play();
        Assert.Equal((true, true, false), (parent.IsPlaying, child.IsPlaying, hidden.IsPlaying));
        t.Step(2);
        // A plain Stop reaches the child too and ends playing, yet leaves the 20 live particles in
        // place; only clear removes them.
        parent.Stop();
        Assert.Equal((false, false), (parent.IsPlaying, child.IsPlaying));
        Assert.Equal(20, child.ParticleCount);
        parent.Stop(clear: true);
        Assert.Equal(0, child.ParticleCount);
        // Starting a child does not start the parent above it.
        child.Play(withChildren: false);
        Assert.Equal((false, true), (parent.IsPlaying, child.IsPlaying));
    }

    [Fact]
    public void ParticleSystemInSceneData_ReadsBurstsRangesAndItsMaterial()
    {
        using var folder = new Scenes.SceneFolder().Scene("Fx", """
            [ { "name": "Feathers", "components": [ { "type": "ParticleSystem", "_duration": 2, "_looping": false,
                "_rateOverTime": 0, "_bursts": [ { "time": 0, "count": 7 }, { "time": 0.5, "count": 3 } ],
                "_startSpeed": [1, 2], "_shape": "Sphere", "_simulationSpace": "World", "_material": { "color": [0, 0, 1, 1] } } ] } ]
            """);
        using var t = new TestRuntime(sceneFolder: folder.Path);
        t.Runtime.Scenes.Load("Fx");
        t.Step(3);
        var ps = t.Runtime.FindFirst<ParticleSystem>()!;
        Assert.Equal((2f, false, ParticleShape.Sphere, Color.Blue), (ps.Duration, ps.Looping, ps.Shape, ps.Material.color));
        Assert.Equal(7, ps.ParticleCount);
        // Three steps and 0.5 s bring the system to about 0.55 s, past the second burst at 0.5 s,
        // so 3 join the first 7.
        t.StepSeconds(0.5);
        Assert.Equal(10, ps.ParticleCount);
        // A sphere sends particles in varied directions, so the speed is checked by length: the
        // range of 1 to 2 from the scene data, with 0.1 of slack.
        Assert.All(ps.Particles.ToArray(), p => Assert.InRange(p.Velocity.Length(), 0.9f, 2.1f));
    }
}
