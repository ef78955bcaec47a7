/*
 * Plays the crow in a loaded level and checks its model: that each animation state can be told
 * from the others, that a ray meets the bird before the point the look aims at, and that a copy of
 * the crow template comes up wired. Each test starts its own BirdLevel and disposes it, so the
 * tests share nothing but the list of part paths.
 */
using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Physics;
using Rookshot.Engine.Presentation;
using Rookshot.Game.birds;

namespace Rookshot.Game.Tests.birds;

public class CrowModelTests
{
    private static readonly string[] s_parts = ["Body", "Body/Head", "Body/WingL", "Body/WingR", "Body/Tail"];

    [Fact]
    public void TheSixStates_MoveTheCrowEachInItsOwnWay()
    {
        using var level = BirdLevel.Start(BirdLevel.Crow("A", new Vector3(0f, 0f, 10f)));
        var model = BirdLevel.Bird("A").Transform.Find("Model")!;
        var animator = model.Object.GetComponent<Animator>()!;
        // Both lists are sorted, so the enum and the animator must name the same states, which
        // lets the loop below play states by enum name.
        Assert.Equal(Enum.GetNames<Animations>().Order(), animator.States.Select(s => s.name).Order());

        var poses = new Dictionary<string, float[]>();
        foreach (var name in Enum.GetNames<Animations>())
        {
            animator.Play(name, 0);
            var samples = new List<float>();
            // A pose every 0.1 s over the first 0.6 s, of every part the clips move.
            for (int i = 0; i < 6; i++)
            {
                level.T.Step(6);
                foreach (var path in s_parts)
                {
                    var t = model.Find(path)!;
                    var e = t.LocalEulerAngles;
                    // Angles go in as sines, so that 359 and 1 degree differ by about 0.035 and
                    // not by 358.
                    samples.AddRange([t.LocalPosition.X, t.LocalPosition.Y, t.LocalPosition.Z,
                        MathF.Sin(e.X * MathF.PI / 180f), MathF.Sin(e.Y * MathF.PI / 180f), MathF.Sin(e.Z * MathF.PI / 180f),
                        t.LocalScale.X, t.LocalScale.Y, t.LocalScale.Z]);
                }
            }
            poses[name] = samples.ToArray();
        }

        var names = poses.Keys.ToArray();
        for (int i = 0; i < names.Length; i++)
        {
            for (int j = i + 1; j < names.Length; j++)
            {
                // Samples pair up by index, 6 poses of 5 parts with 9 numbers each, and one part
                // that differs once by more than 0.05 is enough.
                float diff = poses[names[i]].Zip(poses[names[j]], (a, b) => MathF.Abs(a - b)).Max();
                Assert.True(diff > 0.05f, $"{names[i]} and {names[j]} look alike ({diff})");
            }
        }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.2f)]
    [InlineData(1.5f)]
    public void TheBirdCollider_CoversThePointTheLookAimsAt_AtEverySize(float size)
    {
        using var level = BirdLevel.Start(BirdLevel.Crow("A", new Vector3(0f, 0f, 10f)));
        var model = SceneObject.Instantiate(level.T.Runtime.Scenes.Template("CrowModel"), new Vector3(5f, 0f, 10f), Quaternion.Identity);
        model.Transform.LocalScale = new Vector3(size);
        var aim = new Vector3(5f, 0.8f, 10f);

        foreach (var from in new[] { new Vector3(5f, 1.6f, -6f), new Vector3(-10f, 0.8f, 10f), new Vector3(5f, 10f, 10.01f) })
        {
            Assert.True(PhysicsWorld.Raycast(from, aim - from, out var hit));
            Assert.Equal("lb_bird", hit.Transform.Object.Tag);
            // A hit nearer than the aim point means the ray met the surface before reaching it.
            Assert.True(hit.Distance < Vector3.Distance(from, aim));
        }
    }

    [Fact]
    public void ACrowCopiedFromItsTemplate_IsWiredAndCountsForNoRoster()
    {
        using var level = BirdLevel.Start(BirdLevel.Crow("A", new Vector3(0f, 0f, 10f)));
        var crow = SceneObject.Instantiate(level.T.Runtime.Scenes.Template("FlyingCrow"), new Vector3(0f, 3f, 12f), Quaternion.Identity);
        level.T.Step();

        var controller = crow.GetComponent<AnimatorController>()!;
        Assert.Equal(Animations.fly, controller.StartAnimation);
        Assert.Equal("fly", controller.Anim!.CurrentState);
        Assert.Equal("Arrow", crow.GetComponent<BirdBacllight>()!.Arrow!.Name);
        Assert.False(crow.GetComponent<BirdBacllight>()!.Arrow!.ActiveSelf);
        // The roster still counts crow A alone, since the copy was made outside the crow parent.
        Assert.Equal(1, BirdLevel.Roster.StartBirdsCount);
    }
}
