/*
 * Checks that physics bodies kept in the park and handed out again behave exactly like new ones.
 * Volley and AfterOddBody each run one fixed scene with reuse on or off and return the recorded
 * poses, which the tests compare as text. Objects must be prepared and the stock topped up before
 * they are instantiated, because only stocked copies take parked bodies. The last two tests check
 * which objects park and take bodies, and that firing from a warmed-up stock allocates nothing.
 */
using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Physics;
using Rookshot.Tests;

namespace Rookshot.Engine.Tests.Physics;

public class BodyParkTests
{
    private static SceneObject ShellTemplate()
    {
        var shell = new SceneObject("Shell", typeof(Transform), null);
        shell.AddComponent<SphereCollider>().Radius = 0.05f;
        var rb = shell.AddComponent<Rigidbody>();
        rb.Mass = 1.8f;
        // A shell shot with an impulse of 60 flies at 60 / 1.8 = 33 m/s, over half a metre in a
        // sixtieth of a second, so without swept collision it could skip the 0.2 thick wall.
        rb.ContinuousCollision = true;
        return shell;
    }

    /// <summary>Every rigidbody's pose, bit for bit, after each frame.</summary>
    private static void Record(TestRuntime t, List<string> poses)
    {
        // The raw float bits are written so that no rounding in the text can hide a difference.
        // Lines follow the order in which the bodies are found, so that order must match between
        // runs too. Of the rotation only W is kept.
        foreach (var rb in t.Runtime.FindAll<Rigidbody>())
        {
            var p = rb.Transform.Position;
            var r = rb.Transform.Rotation;
            poses.Add($"{t.Runtime.Clock.FrameCount} {rb.Object.Name} {BitConverter.SingleToUInt32Bits(p.X):x8} {BitConverter.SingleToUInt32Bits(p.Y):x8} " +
                $"{BitConverter.SingleToUInt32Bits(p.Z):x8} {BitConverter.SingleToUInt32Bits(r.W):x8}");
        }
    }

    /// <summary>
    /// A pile of crates and a wall built after the stock: shells from the stock are fired at them
    /// one after another and each goes 0.5 s later, while a resting shell on a static sphere hides
    /// and shows. With <paramref name="reuse"/>, shells and the resting sphere take parked bodies
    /// and the stocked spheres were made ahead.
    /// </summary>
    private static (List<string> Poses, int Parked) Volley(bool reuse)
    {
        using var t = new TestRuntime();
        // These two switches are the whole difference between the runs. They are set before
        // anything is built, so both runs go through the same scene from the start.
        t.Runtime.Physics.Park.Enabled = reuse;
        t.Runtime.Stock.ReadyAhead = reuse;
        PhysicsScene.Ground();
        for (int i = 0; i < 3; i++) PhysicsScene.AddBody(PhysicsScene.Box("Crate" + i, new Vector3(0.1f * i, 0.5f + i * 1.01f, 6f), Vector3.One));
        var template = ShellTemplate();
        SceneObject.Prepare(template, 8);
        t.Runtime.Stock.TopUp();
        // Made after the stocked spheres: a shell fired later must still pair with it as the newer shape.
        PhysicsScene.Box("Wall", new Vector3(3f, 1.5f, 6f), new Vector3(0.2f, 3f, 3f));
        var restingTemplate = new SceneObject("Resting", typeof(Transform), null);
        restingTemplate.AddComponent<SphereCollider>().Radius = 0.05f;
        SceneObject.Prepare(restingTemplate);
        t.Runtime.Stock.TopUp();
        // It has no Rigidbody, so Record writes no line for it. It matters only through the body
        // it gives up when hidden and needs again when shown.
        var resting = SceneObject.Instantiate(restingTemplate, new Vector3(0f, 1f, -2f), Quaternion.Identity);

        var poses = new List<string>();
        for (int frame = 1; frame <= 360; frame++)
        {
            // Fires on frames 1, 21 and so on to 341, which makes 18 shots with n from 0 to 17. A
            // shell lives 0.5 s, about 30 frames, so two are in flight at times and bodies come
            // and go while others are moving.
            if (frame % 20 == 1)
            {
                int n = frame / 20;
                resting.SetActive(true);
                var shell = SceneObject.Instantiate(template, new Vector3(-1f + 0.25f * n, 1f + 0.2f * (n % 4), 0f), Quaternion.Identity);
                // Every third shot goes at the wall and the others at the crates, so both older
                // and newer shapes than the stocked spheres get hit.
                var aim = n % 3 == 2 ? new Vector3(3f, 1.5f, 6f) : new Vector3(0f, 1.2f, 6f);
                shell.GetComponent<Rigidbody>()!.AddImpulse(Vector3.Normalize(aim - shell.Transform.Position) * 60f);
                SceneObject.Destroy(shell, 0.5f);
            }
            // The resting sphere is there for four frames out of twenty, so it leaves and returns
            // between shots as well as with them.
            if (frame % 20 == 5) resting.SetActive(false);
            t.Step();
            Record(t, poses);
        }
        return (poses, t.Runtime.Physics.Park.Count);
    }

    [Fact]
    public void ShotsOnParkedBodies_AndSpheresMadeAhead_MoveEverythingBitForBitAsFreshOnes()
    {
        var fresh = Volley(reuse: false);
        var reused = Volley(reuse: true);

        // The counts show that the two runs really differed: nothing was parked in one and
        // something was in the other. Without that, equal poses would prove nothing.
        Assert.Equal(0, fresh.Parked);
        Assert.True(reused.Parked > 0, "no body was parked");
        Assert.Equal(fresh.Poses.Count, reused.Poses.Count);
        for (int i = 0; i < fresh.Poses.Count; i++) Assert.Equal(fresh.Poses[i], reused.Poses[i]);
    }

    /// <summary>
    /// Topping up right after Prepare makes sure Instantiate has a stocked copy to hand out, the
    /// only kind that can take a parked body.
    /// </summary>
    private static SceneObject Stocked(TestRuntime t, SceneObject template, Vector3 at)
    {
        SceneObject.Prepare(template);
        t.Runtime.Stock.TopUp();
        return SceneObject.Instantiate(template, at, Quaternion.Identity);
    }

    /// <summary>A kinematic, weightless, swept, heavily damped body goes; a plain ball then falls onto a crate.</summary>
    private static List<string> AfterOddBody(bool reuse)
    {
        using var t = new TestRuntime();
        t.Runtime.Physics.Park.Enabled = reuse;
        PhysicsScene.Ground();
        PhysicsScene.AddBody(PhysicsScene.Box("Crate", new Vector3(0f, 0.5f, 0f), Vector3.One));
        var oddTemplate = new SceneObject("Odd", typeof(Transform), null);
        oddTemplate.AddComponent<SphereCollider>().Radius = 0.3f;
        var oddBody = oddTemplate.AddComponent<Rigidbody>();
        (oddBody.Mass, oddBody.UseGravity, oddBody.IsKinematic, oddBody.ContinuousCollision) = (7f, false, true, true);
        (oddBody.Drag, oddBody.AngularDrag) = (5f, 3f);
        var odd = Stocked(t, oddTemplate, new Vector3(5f, 3f, 0f));
        t.Step(10);
        // Moves the kinematic body by hand shortly before it goes, so that it does not leave the
        // world after simply standing still.
        odd.Transform.Position += new Vector3(0f, 0.5f, 0f);
        t.Step(3);
        SceneObject.Destroy(odd);
        // Gives the destroyed body a step to leave the world before the ball is made; otherwise
        // there might be no parked body to take.
        t.Step();

        var ballTemplate = new SceneObject("Ball", typeof(Transform), null);
        ballTemplate.AddComponent<SphereCollider>().Radius = 0.3f;
        // The ball's Rigidbody keeps its default settings, so a mass, damping, gravity or
        // kinematic flag left from the odd body would change its fall and show in the poses.
        ballTemplate.AddComponent<Rigidbody>();
        Stocked(t, ballTemplate, new Vector3(0.2f, 3f, 0.1f));
        var poses = new List<string>();
        for (int i = 0; i < 120; i++)
        {
            t.Step();
            Record(t, poses);
        }
        return poses;
    }

    [Fact]
    public void ABodyTakenFromThePark_KeepsNothingOfItsLastOwner()
    {
        Assert.Equal(AfterOddBody(reuse: false), AfterOddBody(reuse: true));
    }

    [Fact]
    public void OnlyStockedCopiesHandedOutInPlay_TakeParkedBodies()
    {
        using var t = new TestRuntime();
        var template = ShellTemplate();
        SceneObject.Prepare(template, 2);
        t.Runtime.Stock.TopUp();
        var shell = SceneObject.Instantiate(template);
        var plain = new SceneObject("Plain");
        plain.AddComponent<SphereCollider>();
        var added = PhysicsScene.AddBody(plain);
        t.Step(3);

        // The flag says that a copy may take a parked body, not that it did: the park was still
        // empty when this shell was made.
        Assert.True(shell.GetComponent<Rigidbody>()!.TakesParkedBody);
        Assert.True(shell.GetComponent<SphereCollider>()!.TakesParkedBody);
        Assert.False(added.TakesParkedBody);
        Assert.False(plain.GetComponent<SphereCollider>()!.TakesParkedBody);

        // Whatever leaves in play is parked; only a stocked copy takes a parked body back.
        SceneObject.Destroy(shell);
        SceneObject.Destroy(plain);
        t.Step(3);
        // One for the shell and one for the plain sphere, as a body is parked per object, with or
        // without a Rigidbody. The object built by hand next leaves both there, and the second
        // stocked shell takes one, leaving 1.
        Assert.Equal(2, t.Runtime.Physics.Park.Count);
        var other = new SceneObject("Other");
        other.AddComponent<SphereCollider>();
        PhysicsScene.AddBody(other);
        t.Step(3);
        Assert.Equal(2, t.Runtime.Physics.Park.Count);
        SceneObject.Instantiate(template);
        t.Step(3);
        Assert.Equal(1, t.Runtime.Physics.Park.Count);
    }

    [Fact]
    public void ShotsFromTheStock_OnParkedBodies_AllocateNothing()
    {
        using var t = new TestRuntime();
        PhysicsScene.Ground();
        var template = ShellTemplate();
        // Twelve copies cover the eight shots, so the stock never has to build one while
        // allocations are counted.
        SceneObject.Prepare(template, 12);
        t.Runtime.Stock.TopUp();
        t.Step(2);

        long before = 0, jitter = 0;
        for (int i = 0; i < 8; i++)
        {
            // The first shots grow the world's lists to their working size and fill the park.
            if (i == 3) (before, jitter) = (GC.GetAllocatedBytesForCurrentThread(), t.Runtime.Physics.JitterStepBytes);
            var shell = SceneObject.Instantiate(template, new Vector3(i * 0.3f, 1f, 0f), Quaternion.Identity);
            shell.GetComponent<Rigidbody>()!.AddImpulse(new Vector3(0f, -2f, 30f));
            t.Step(10);
            SceneObject.Destroy(shell);
            // Lets the destroyed shell's body reach the park before the next shot asks for one.
            t.Step();
        }
        // Covers the five shots from i = 3 to 7 on this thread. The bytes the physics counts as
        // JitterStepBytes over the same span are taken off, so the zero is about everything else.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before - (t.Runtime.Physics.JitterStepBytes - jitter);

        Assert.Equal(8, t.Runtime.Stock.Hits);
        Assert.Equal(0, allocated);
    }
}
