/*
 * Checks a crate that carries DestructableObjectIniter through its whole life: the rebuild on
 * creation, shattering by a shell, a message or an explosion, and the pieces' push, shrinking and
 * removal. Each test makes a PropLevel, which writes the scene, loads it and steps one frame
 * before it looks up the crate and the container of the pieces. Cooldown and piece lifetime run on
 * game time, so the tests wait by stepping frames, and a hit counts only after the cooldown has
 * passed.
 */
using System.Globalization;
using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Physics;
using Rookshot.Engine.Presentation;
using Rookshot.Engine.Scenes;
using Rookshot.Engine.Shattering;
using Rookshot.Game.birds;
using Rookshot.Game.Tests.Support;
using Rookshot.Tests;

namespace Rookshot.Game.Tests.birds;

/// <summary>
/// Destructible props on a frame-stepped runtime: a level file holding a crate set up for shattering,
/// the pieces' container and an effect template; shells are made in code and thrown at the crate.
/// </summary>
public sealed class DestructableObjectTests
{
    private static readonly Vector3 s_cratePosition = new(2f, 1.5f, 6f);

    /// <summary>
    /// Owns the fixture folder and the runtime for one test. The constructor's switches choose the
    /// crate's setup, and the properties read the live world each time they are asked.
    /// </summary>
    private sealed class PropLevel : IDisposable
    {
        private readonly FixtureFolder _folder;

        public PropLevel(int cuts = 3, bool kinematic = true, bool ground = false, bool explosion = false, int seed = 1, float size = 1f)
        {
            _folder = new FixtureFolder();
            _folder.Template("Burst", """{ "name": "Burst", "components": [ { "type": "ParticleSystem" } ] }""");
            // Appended after the last component, hence the leading comma; the ground entry below
            // comes first in its list and so ends with one.
            var extra = explosion ? """, { "type": "ShatterOnExplosion" }""" : "";
            // The box is 1 m thick and centred at -0.5, so its top lies at y = 0, 1 m below the
            // bottom of a crate of size 1.
            var floor = ground
                ? """{ "name": "Ground", "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider", "_size": [60, 1, 60] } ] },"""
                : "";
            _folder.Scene("Props", $$"""
                [
                  {{floor}}
                  { "name": "Parts", "tag": "PartContainer" },
                  { "id": "crate", "name": "Crate", "position": [{{F(s_cratePosition.X)}}, {{F(s_cratePosition.Y)}}, {{F(s_cratePosition.Z)}}],
                    "scale": [{{F(size)}}, {{F(size)}}, {{F(size)}}],
                    "components": [
                      { "type": "MeshFilter", "_mesh": "mesh:cube" },
                      { "type": "MeshRenderer" },
                      { "type": "BoxCollider" },
                      { "type": "Rigidbody", "_mass": 4 },
                      { "type": "DestructableObjectIniter", "_cuts": {{cuts}}, "_vfxOnShatter": "@Burst", "_isKinematik": {{(kinematic ? "true" : "false")}} }{{extra}}
                    ] }
                ]
                """);
            T = GameWorld.Fixtures(_folder, seed: seed);
            T.Runtime.Scenes.Load("Props", LoadMode.Single);
            // The crate is looked up after this frame, so the tests see it as it is once the
            // initer has done its work.
            T.Step();
            Crate = SceneObject.Find("Crate")!;
            Parts = SceneObject.FindWithTag("PartContainer")!;
        }

        public TestRuntime T { get; }

        public SceneObject Crate { get; }

        public SceneObject Parts { get; }

        /// <summary>
        /// A new list on each read, of living direct children only. A list kept by a test still
        /// holds its pieces after they are destroyed, which is how their removal is checked.
        /// </summary>
        public List<SceneObject> Pieces => Parts.Transform.Children.Select(c => c.Object).Where(o => o.IsAlive).ToList();

        /// <summary>
        /// Counts by name, so it relies on the effect's copy keeping the name of its template.
        /// </summary>
        public int Effects => T.Runtime.Objects.Count(o => o.IsAlive && o.Name == "Burst");

        public int MediumPulses => T.Runtime.Haptics.MediumCount;

        /// <summary>A shell flying at the crate's near face from 0.6 m away.</summary>
        public SceneObject Throw(float speed, string tag = "Shell", Vector3? at = null)
        {
            var target = at ?? Crate.Transform.Position;
            var shell = new SceneObject("Shell") { Tag = tag };
            // 1.1 m before the target point; with a crate of size 1 its near face is 0.5 m before
            // the centre, which leaves 0.6 m of flight.
            shell.Transform.Position = target - new Vector3(0f, 0f, 1.1f);
            shell.AddComponent<SphereCollider>().Radius = 0.05f;
            var rb = shell.AddComponent<Rigidbody>();
            rb.Mass = 1.8f;
            rb.UseGravity = false;
            rb.ContinuousCollision = true;
            rb.Velocity = new Vector3(0f, 0f, speed);
            return shell;
        }

        /// <summary>Steps until game time reaches the given second.</summary>
        public void StepTo(double gameTime)
        {
            while (T.Runtime.Clock.GameTime < gameTime - 1e-6) T.Step();
        }

        /// <summary>Steps until the shell has had time to reach the crate.</summary>
        public void Fly(float speed) => T.StepSeconds(Math.Min(1.0, 0.8 / speed + 0.1));

        /// <summary>
        /// The runtime goes first, since it was loaded from the folder.
        /// </summary>
        public void Dispose()
        {
            T.Dispose();
            _folder.Dispose();
        }
    }

    /// <summary>
    /// Scene numbers need a decimal point in every culture: 1.5 written as "1,5" would read as two
    /// entries of the position array.
    /// </summary>
    private static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

    [Theory]
    [InlineData(3, false, 3)]
    [InlineData(5, true, 5)]
    [InlineData(0, false, 1)] // the cut count is at least 1
    public void Creation_RebuildsThePropForShattering_AndRemovesTheIniter(int cuts, bool kinematic, int expectedCuts)
    {
        using var level = new PropLevel(cuts, kinematic);
        var crate = level.Crate;

        Assert.Null(crate.GetComponent<DestructableObjectIniter>());
        Assert.Null(crate.GetComponent<BoxCollider>());
        var colliders = crate.GetComponents<Collider>();
        Assert.IsType<MeshCollider>(Assert.Single(colliders));
        Assert.True(((MeshCollider)colliders[0]).Convex);
        // Single also proves that the old body went away and was not merely joined by a second
        // one.
        var body = Assert.Single(crate.GetComponents<Rigidbody>());
        Assert.Equal(kinematic, body.IsKinematic);
        Assert.True(body.UseGravity);
        Assert.True(body.ContinuousCollision);
        Assert.Equal(1f, body.Mass); // a fresh body: the old one's settings are gone
        var shatter = crate.GetComponent<MeshShatter>()!;
        // Generation 1 with a limit of 2 lets the prop split once; its pieces are generation 2 and
        // split no further.
        Assert.Equal((1, 2, expectedCuts, true, true), (shatter.Generation, shatter.GenerationLimit, shatter.Cuts, shatter.FillCuts, shatter.NotifyPostSplit));
        Assert.NotNull(crate.GetComponent<CutFaceMapping>());
        var onCollision = crate.GetComponent<ShatterOnCollision>()!;
        // These two limits, 3 m/s and 0.5 s, are what the speeds and waits in the tests below are
        // chosen around.
        Assert.Equal((3f, 0.5f), (onCollision.requiredVelocity, onCollision.cooldownTime));
        Assert.Equal("Burst", onCollision.VfxOnShatter!.Name);
        Assert.NotNull(crate.GetComponent<DestructablePostSplitShatterTool>());
    }

    [Fact]
    public void FastShellAfterTheCooldown_ShattersIntoPiecesThatHoldShrinkAndGo()
    {
        using var level = new PropLevel();
        // 0.6 s takes the crate past its 0.5 s cooldown.
        level.T.StepSeconds(0.6);
        var crate = level.Crate;
        // Read before the hit, since the crate is gone by the time the pieces are compared with
        // it.
        var scale = crate.Transform.LocalScale;

        level.Throw(12f);
        level.T.StepUntil(() => !crate.IsAlive, 30);
        double split = level.T.Runtime.Clock.GameTime;

        Assert.False(crate.IsAlive);
        Assert.Equal(1, level.MediumPulses);
        var effect = Assert.Single(level.T.Runtime.Objects, o => o.IsAlive && o.Name == "Burst");
        Assert.Equal(s_cratePosition, effect.Transform.Position);
        Assert.Equal(Quaternion.Identity, effect.Transform.Rotation);
        Assert.Null(effect.Transform.Parent);
        var pieces = level.Pieces;
        // Each cut at most doubles the pieces, so three cuts give up to 2 * 2 * 2 = 8.
        Assert.InRange(pieces.Count, 2, 8);
        Assert.All(pieces, p => Assert.Equal(2, p.GetComponent<MeshShatter>()!.Generation));
        // Pieces carry no effect of their own, so a later hit on one has nothing to spawn.
        Assert.All(pieces, p => Assert.Null(p.GetComponent<ShatterOnCollision>()!.VfxOnShatter));

        // Counted from the split: full size through the first second, then shrinking for three.
        level.StepTo(split + 0.95);
        Assert.All(pieces, p => Assert.Equal(scale, p.Transform.LocalScale));
        level.StepTo(split + 2.5);
        // Half way through an ease-out quadratic shrink: 1 - (1 - (1 - 0.5)^2) = 0.25 of the size left.
        Assert.All(pieces, p => Assert.InRange(p.Transform.LocalScale.X, 0.2f, 0.3f));
        // Removal is due 1 + 3 = 4 s after the split, and the two checks stand 0.05 s, or three
        // frames, on either side of it.
        level.StepTo(split + 3.95);
        Assert.All(pieces, p => Assert.True(p.IsAlive));
        level.StepTo(split + 4.05);
        Assert.All(pieces, p => Assert.False(p.IsAlive));
        Assert.Empty(level.Pieces);
        // The effect copy is not this component's to remove.
        Assert.Equal(1, level.Effects);
    }

    /// <summary>
    /// Each row breaks one condition and meets the others: 2.5 m/s is under the required 3, the
    /// second ball has another tag, and the third shell arrives about 0.05 s after the start,
    /// inside the 0.5 s cooldown.
    /// </summary>
    [Theory]
    [InlineData("slow shell", 2.5f, "Shell", 0.6)]
    [InlineData("not a shell", 12f, "Untagged", 0.6)]
    [InlineData("before the cooldown", 12f, "Shell", 0.0)]
    public void HitsThatDoNotCount_LeaveThePropIntactAndSilent(string name, float speed, string tag, double wait)
    {
        using var level = new PropLevel();
        level.T.StepSeconds(wait);

        level.Throw(speed, tag);
        // At 2.5 m/s this steps 0.8 / 2.5 + 0.1 = 0.42 s, enough for about 1 m of flight, so the
        // shell does reach the face 0.6 m away and the test does not pass for want of a hit.
        level.Fly(speed);

        Assert.True(level.Crate.IsAlive, name);
        Assert.Equal(0, level.MediumPulses);
        Assert.Equal(0, level.Effects);
        Assert.Empty(level.Pieces);
    }

    [Fact]
    public void ShellStrikingAPiece_PulsesButNeitherShattersNorMakesAnEffect()
    {
        using var level = new PropLevel(ground: true);
        level.T.StepSeconds(0.6);
        level.Throw(12f);
        level.Fly(12f);
        var pieces = level.Pieces;
        int count = pieces.Count;
        // Longer than the prop's 0.5 s cooldown, yet short enough that the second shell strikes
        // within the first second after the split, while the pieces still have their full size.
        level.T.StepSeconds(0.6);

        // The piece whose part of the crate is nearest the next shell's line.
        var target = pieces.OrderBy(p => p.GetComponent<Rigidbody>()!.WorldCenterOfMass.Y).Last();
        // The target is the piece with the highest centre of mass. Pieces start with the prop's
        // own position whichever part they are, so the centre of mass is what tells them apart.
        level.Throw(15f, at: target.GetComponent<Rigidbody>()!.WorldCenterOfMass);
        level.Fly(15f);

        // One pulse for the prop, then one for each piece the second shell strikes (it may graze two).
        Assert.InRange(level.MediumPulses, 2, 1 + count);
        Assert.Equal(1, level.Effects);
        Assert.True(target.IsAlive);
        // An unchanged count shows that no piece was split and none was lost.
        Assert.Equal(count, level.Pieces.Count);
    }

    [Fact]
    public void KinematicProp_HangsUntilShattered_ThenItsPiecesFall()
    {
        using var level = new PropLevel(kinematic: true, ground: true);
        level.T.StepSeconds(1.0);
        // Gravity is on for this body, so an exact match after a second shows that being kinematic
        // holds it up.
        Assert.Equal(s_cratePosition, level.Crate.Transform.Position);

        // The message goes straight to the crate, with no shell and so no speed or tag involved.
        // The point is the middle of the top face.
        level.Crate.SendMessage("Shatter", s_cratePosition + new Vector3(0f, 0.5f, 0f));
        // Kept under 1 s, so that the pieces have not begun to shrink.
        level.T.StepSeconds(0.9);

        var pieces = level.Pieces;
        Assert.NotEmpty(pieces);
        // The pieces do not inherit the kinematic setting of the prop.
        Assert.All(pieces, p => Assert.False(p.GetComponent<Rigidbody>()!.IsKinematic));
        // All have dropped toward the ground (which is 1 m below the crate's bottom).
        Assert.All(pieces, p => Assert.True(p.Transform.Position.Y < s_cratePosition.Y - 0.3f, $"{p.Transform.Position}"));
    }

    [Fact]
    public void DynamicProp_FallsAndRestsOnTheGround()
    {
        using var level = new PropLevel(kinematic: false, ground: true);
        level.T.StepSeconds(2.0);

        // A crate of size 1 at rest on y = 0 has its centre at 0.5; it started at 1.5.
        Assert.InRange(level.Crate.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(level.Crate.IsAlive);
    }

    [Fact]
    public void Pieces_AreThrownApart_NotAllOneWay()
    {
        // Away from the world origin: a push taken from the pieces' positions alone (which are all the
        // prop's) would send every piece of this prop the same way. A big crate, so that where a
        // piece lies outweighs the push's random part.
        var spread = new List<float>();
        var outward = new List<float>();
        for (int seed = 1; seed <= 6; seed++)
        {
            // Declared inside the loop, so each seed's level is disposed before the next one is
            // built.
            using var level = new PropLevel(cuts: 3, kinematic: true, seed: seed, size: 4f);
            // Without gravity a piece's velocity is its push and nothing else.
            level.T.Runtime.Physics.Gravity = Vector3.Zero;
            level.T.StepSeconds(0.5);
            var crate = level.Crate;
            // At size 4 the top face is 2 m above the centre, so this point lies on it, off the
            // middle.
            crate.SendMessage("Shatter", s_cratePosition + new Vector3(0.4f, 2f, -0.8f));

            // No frame is stepped after the message, so the pieces must exist as soon as it
            // returns.
            var pieces = level.Pieces;
            var sum = Vector3.Zero;
            foreach (var p in pieces)
            {
                var v = p.GetComponent<Rigidbody>()!.Velocity;
                Assert.InRange(v.Length(), 0.2f - 1e-4f, 1.5f + 1e-4f); // mass 1: speed = push strength
                var dir = Vector3.Normalize(v);
                sum += dir;
                // The middle of the piece's own mesh in world space, which says where in the crate
                // the piece lies.
                var centre = p.Transform.TransformPoint(p.GetComponent<MeshFilter>()!.Mesh!.Bounds.Center);
                // A piece centred on the crate has no outward direction, and normalizing a
                // near-zero vector would spoil the average. The dot product is 1 for a push
                // straight outward and 0 for one sideways.
                if (Vector3.Distance(centre, s_cratePosition) > 1e-3f) outward.Add(Vector3.Dot(dir, Vector3.Normalize(centre - s_cratePosition)));
            }
            // The length of the mean direction: 1 when all pushes agree, 0 when they cancel, as
            // with two opposite pieces.
            spread.Add(sum.Length() / pieces.Count);
        }

        // Averaged over six seeds, so that one lopsided split does not decide the result.
        Assert.True(spread.Average() < 0.6f, $"mean push direction has length {spread.Average()}");
        Assert.True(outward.Average() > 0.5f, $"pushes point outward by {outward.Average()} on average");
    }

    [Theory]
    [InlineData(0.3, 2f, false, false)] // too early: not even the log line
    [InlineData(0.6, 0.5f, true, false)] // logged, too weak
    [InlineData(0.6, 2f, true, true)]
    public void Explosion_LogsTheForceAndShattersAboveTheThreshold(double wait, float force, bool logged, bool shatters)
    {
        using var level = new PropLevel(explosion: true);
        var source = new SceneObject("Blast");
        source.Transform.Position = s_cratePosition + new Vector3(3f, 1f, -2f);
        level.T.StepSeconds(wait);

        // Called directly with the force, so no blast has to be simulated. The first row's force
        // of 2 would shatter later on, which shows that the cooldown is checked before the log
        // line and the strength after it.
        level.Crate.GetComponent<ShatterOnExplosion>()!.Receive(force, source.Transform);

        string line = "Receive explosion force: " + force.ToString(CultureInfo.InvariantCulture);
        Assert.Equal(logged ? 1 : 0, level.T.Log.Lines.Count(l => l.Text == line));
        // Checked with no step in between, so the crate must count as destroyed when Receive
        // returns.
        Assert.Equal(!shatters, level.Crate.IsAlive);
        if (shatters) Assert.NotEmpty(level.Pieces);
    }

    [Fact]
    public void Explosion_EnablePhysics_LetsAHangingPropFall()
    {
        using var level = new PropLevel(kinematic: true, explosion: true);
        level.T.StepSeconds(0.5);

        level.Crate.GetComponent<ShatterOnExplosion>()!.EnablePhisycs();
        level.T.StepSeconds(0.5);

        // This level has no ground, so nothing stops the fall once the body is no longer held.
        Assert.True(level.Crate.Transform.Position.Y < s_cratePosition.Y - 0.5f);
    }
}
