/*
 * Builds the objects the physics tests share, steps them and records what they report. Box gives a
 * collider without a body, which stays static until AddBody is called on it; Shell goes through
 * AddBody too. Tests then advance with StepFixed and read the lists of a PhysicsProbe they added
 * to an object.
 */
using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Physics;
using Rookshot.Tests;

namespace Rookshot.Engine.Tests.Physics;

/// <summary>Small scenes built in code for the physics tests.</summary>
internal static class PhysicsScene
{
    public static SceneObject Box(string name, Vector3 position, Vector3 size, bool trigger = false)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return o;
    }

    /// <summary>
    /// The box is 1 m thick, so its centre lies half a metre below the wanted top face.
    /// </summary>
    public static SceneObject Ground(float top = 0f) => Box("Ground", new Vector3(0f, top - 0.5f, 0f), new Vector3(100f, 1f, 100f));

    public static Rigidbody AddBody(SceneObject o, float mass = 1f, bool gravity = true, bool kinematic = false, bool continuous = false)
    {
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.UseGravity = gravity;
        rb.IsKinematic = kinematic;
        rb.ContinuousCollision = continuous;
        return rb;
    }

    /// <summary>A 5 cm shell (radius 2.5 cm) of the given mass with continuous collision.</summary>
    public static Rigidbody Shell(Vector3 position, float mass = 0.5f, bool gravity = true)
    {
        var o = new SceneObject("Shell") { Tag = "Shell" };
        o.Transform.Position = position;
        o.AddComponent<SphereCollider>().Radius = 0.025f;
        return AddBody(o, mass, gravity, continuous: true);
    }

    /// <summary>Frames until the given number of fixed physics steps has run.</summary>
    public static void StepFixed(this TestRuntime t, int steps)
    {
        // Frames and fixed steps need not match one to one, so progress is read from the clock.
        // The loop ends at the first frame that reaches the target; for zero steps no frame runs.
        long target = t.Runtime.Clock.FixedStepCount + steps;
        while (t.Runtime.Clock.FixedStepCount < target) t.Step();
    }

    public static float Distance(Vector3 a, Vector3 b) => Vector3.Distance(a, b);
}

/// <summary>Records the physics callbacks it gets; optional reactions run inside them.</summary>
internal sealed class PhysicsProbe : Behaviour
{
    public readonly List<Collider> Triggers = new();
    public readonly List<Collision> Collisions = new();
    /// <summary>
    /// Grows when the probe's own object has a Rigidbody; without one it stays empty while Triggers
    /// fills, so the indexes of the two lists match just for bodies.
    /// </summary>
    public readonly List<Vector3> VelocityAtTrigger = new();
    public Action<PhysicsProbe, Collider>? OnTrigger;
    public Action<PhysicsProbe, Collision>? OnCollision;

    protected internal override void OnTriggerEnter(Collider other)
    {
        Triggers.Add(other);
        if (Object.GetComponent<Rigidbody>() is { } rb) VelocityAtTrigger.Add(rb.Velocity);
        // Runs after the entry is recorded, so a reaction already finds it in the list.
        OnTrigger?.Invoke(this, other);
    }

    protected internal override void OnCollisionEnter(Collision collision)
    {
        Collisions.Add(collision);
        OnCollision?.Invoke(this, collision);
    }
}
