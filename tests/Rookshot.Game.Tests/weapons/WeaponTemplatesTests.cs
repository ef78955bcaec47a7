/*
 * Checks the weapon templates and meshes against the rules that play relies on: physics settings,
 * layers, timing and the winding of triangles. The first tests start a WeaponLevel and read
 * objects or templates from it, stepping time where something has to move or vanish. The mesh
 * tests need no level: one looks meshes up in the asset library after registration, the other
 * builds the shell directly.
 */
using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Mathematics;
using Rookshot.Engine.Physics;
using Rookshot.Engine.Presentation;
using Rookshot.Game.Tests.Support;

namespace Rookshot.Game.Tests.weapons;

public class WeaponTemplatesTests
{
    [Fact]
    public void Shell_IsAFastFlatShotThatNoViewRaySees()
    {
        using var w = WeaponLevel.Start();
        var shell = w.T.Runtime.Scenes.Template("Shell");
        Assert.Equal("Shell", shell.Tag);
        Assert.Equal(Layers.IgnoreRaycast, shell.Layer);
        var body = shell.GetComponent<Rigidbody>()!;
        // At 40 to 60 units a second, a step of 1/60 s carries the shell 0.67 to 1 unit, many
        // times its 0.05 radius. Checking only the end of each step could miss a thin target.
        Assert.True(body.ContinuousCollision);
        Assert.True(body.UseGravity);
        Assert.Equal(0.05f, shell.GetComponent<SphereCollider>()!.Radius);
        // The rig's power over the shell's mass is the launch speed.
        Assert.InRange(w.Rogatka.Power, 0f, 100f);
        // The ratio is what counts, so power and mass may change together: power 10 with mass 0.2
        // gives 50 and passes, with mass 0.1 it gives 100 and fails.
        Assert.InRange(w.Rogatka.Power / body.Mass, 40f, 60f);
    }

    [Fact]
    public void ViewModels_CarryNoColliders_AndThePlayerIsASmallTriggerOffTheViewRay()
    {
        using var w = WeaponLevel.Start();
        // Inactive children are included because the weapon not in use may be switched off at this
        // moment.
        Assert.Empty(w.Camera.GetComponentsInChildren<Collider>(includeInactive: true));
        var trigger = w.Player.GetComponent<SphereCollider>()!;
        Assert.True(trigger.IsTrigger);
        Assert.True(w.Player.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.Equal(Layers.IgnoreRaycast, w.Player.Layer);
        // The camera has to be further from the player than the trigger reaches, so that the view
        // does not start inside it.
        Assert.True(Vector3.Distance(w.Player.Transform.Position, w.Camera.Transform.Position) > trigger.Radius);
    }

    [Fact]
    public void AimMarker_PulsesBetweenItsSizeAndSixtyFivePercent_WithoutEnd()
    {
        // A single starting frame leaves the pulse close to its beginning, so the half-second
        // steps below land near its extremes; two decimals absorb the rest.
        using var w = WeaponLevel.Start(WeaponLevel.Wall(10f), frames: 1);
        var marker = w.Presenter.Marker!.Transform;
        w.T.StepSeconds(0.5);
        Assert.Equal(0.65f, marker.LocalScale.X, 2);
        w.T.StepSeconds(0.5);
        Assert.Equal(1f, marker.LocalScale.X, 2);
        // One full pulse takes a second. Ten and a half more end at the small size again, which a
        // pulse that stopped after a few rounds would not reach except by chance.
        w.T.StepSeconds(10.5);
        Assert.Equal(0.65f, marker.LocalScale.Y, 2);
    }

    [Fact]
    public void HookWallHit_IsAShortBurstThatRemovesItself()
    {
        using var w = WeaponLevel.Start();
        var fx = SceneObject.Instantiate(w.T.Runtime.Scenes.Template("HookWallHit"), new Vector3(0f, 2f, 5f), Quaternion.Identity);
        w.T.Step(2);
        var systems = fx.GetComponentsInChildren<ParticleSystem>();
        Assert.NotEmpty(systems);
        // A looping system would keep emitting, and the burst would have no natural end.
        Assert.All(systems, s => Assert.False(s.Looping));
        Assert.True(systems.Sum(s => s.ParticleCount) > 0);
        w.T.StepSeconds(1.5);
        Assert.False(fx.IsAlive);
    }

    public static TheoryData<string> SolidMeshes => new() { "shell", "slingshot_frame", "slingshot_pouch", "grapple_hook" };

    [Theory]
    [MemberData(nameof(SolidMeshes))]
    public void WeaponMeshes_AreClosedSolids_WoundOneWayRound(string name)
    {
        GameAssembly.Register(); // once per process: naming the meshes again would hand other tests' worlds fresh copies
        var mesh = (Mesh)Engine.Scenes.AssetLibrary.Find("mesh", name)!;
        Assert.NotEmpty(mesh.Triangles);
        // Each edge walked one way by a triangle is walked the other way by its neighbour: no hole,
        // and no face turned inside out.
        var edges = new Dictionary<(Vector3, Vector3), int>();
        // Corners that meet at one point may be stored as separate vertices. Rounding to five
        // decimals gives them one key, so edges are matched by place and not by index.
        static Vector3 Key(Vector3 v) => new(MathF.Round(v.X, 5), MathF.Round(v.Y, 5), MathF.Round(v.Z, 5));
        for (int i = 0; i < mesh.Triangles.Length; i += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                var a = Key(mesh.Vertices[mesh.Triangles[i + k]]);
                // The remainder closes the triangle: k = 0, 1, 2 gives the edges 0-1, 1-2 and 2-0.
                var b = Key(mesh.Vertices[mesh.Triangles[i + (k + 1) % 3]]);
                edges[(a, b)] = edges.GetValueOrDefault((a, b)) + 1;
            }
        }
        // A missing reverse edge counts as 0. The rim of a hole gives 1 against 0, and two
        // neighbours wound in opposite ways give 2 against 0.
        foreach (var ((a, b), count) in edges) Assert.Equal(count, edges.GetValueOrDefault((b, a)));
    }

    [Fact]
    public void ShellPebble_FacesOutFromItsMiddle()
    {
        var shell = Game.weapons.WeaponModels.BuildShell();
        for (int i = 0; i < shell.Triangles.Length; i += 3)
        {
            var a = shell.Vertices[shell.Triangles[i]];
            var b = shell.Vertices[shell.Triangles[i + 1]];
            var c = shell.Vertices[shell.Triangles[i + 2]];
            // The mean of the corners, seen from the origin, points outward for a shape built
            // around it. A face centred at (0, 0, 1) therefore needs a normal with positive Z.
            Assert.True(Vector3.Dot(Mesh.FaceNormal(a, b, c), (a + b + c) / 3f) > 0f);
        }
    }
}
