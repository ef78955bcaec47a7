using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Rookshot.Engine.Core;
using Rookshot.Engine.Physics;
using Rookshot.Engine.Presentation;

namespace Rookshot.Engine.Shattering;

/// <summary>
/// The first shatter of a run used to pay for compiling everything it touches (the cutter, the hulls,
/// the pieces' bodies meeting and leaving the physics, copying the prop's kinds of components, their
/// post-split handling): tens of milliseconds in one frame of play. A prop's first frame is its
/// level's load frame, so that is where the bill is paid now: once per process for the cutting and
/// the physics of pieces, once per kind of component for the rest. Nothing here touches the world,
/// the random numbers or the prop.
/// </summary>
internal static class ShatterWarmUp
{
    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly object s_gate = new();
    private static readonly HashSet<Type> s_copiedTypes = new();
    private static bool s_cuttingDone;

    // What a split runs through besides the cutter: the prop's destruction, bodies leaving the
    // world, the message to its components, the pieces' scale tweens.
    private static readonly Type[] s_splitPath =
    [
        typeof(MeshShatter), typeof(Runtime), typeof(SceneObject), typeof(PhysicsWorld), typeof(PhysicsBody),
        typeof(BodyPark), typeof(TriggerTracker), typeof(PresentationRegistry), typeof(Tweening.TransformTweening),
        typeof(Tweening.Sequence),
    ];

    public static void Run(SceneObject prop)
    {
        lock (s_gate)
        {
            if (!s_cuttingDone)
            {
                s_cuttingDone = true;
                WarmSplitPath();
            }
            if (!HasNewTypes(prop.Transform)) return;
            Remember(prop.Transform);
        }
        // A detached copy runs the copier over every kind of component the pieces will be made of.
        ObjectCopier.Copy([prop], null);
        WarmMessages(prop.Transform);
    }

    /// <summary>The once-per-process part: a cut, its pieces' bodies, the split's code compiled.</summary>
    internal static void WarmSplitPath()
    {
        var pieces = WarmCutting();
        WarmPieceBodies(pieces);
        foreach (var type in s_splitPath) Compile(type);
    }

    private static List<MeshCollider> WarmCutting()
    {
        var cutter = new MeshCutter(MeshShapes.Cylinder());
        var point = new Vector3(0.1f, 0.05f, -0.08f);
        Span<Plane> planes = stackalloc Plane[3];
        ReadOnlySpan<Vector3> normals = [Vector3.Normalize(new Vector3(1f, 0.3f, 0.2f)), Vector3.Normalize(new Vector3(-0.2f, 1f, 0.4f)), Vector3.Normalize(new Vector3(0.3f, -0.1f, 1f))];
        for (int i = 0; i < planes.Length; i++) planes[i] = new Plane(normals[i], -Vector3.Dot(normals[i], point));
        var mapping = new CutFaceMapping();
        var colliders = new List<MeshCollider>();
        foreach (var piece in cutter.Cut(planes, fillCuts: true, capColor: mapping.ColorAt))
        {
            var collider = new MeshCollider { Mesh = HullProxy.Build(piece), MassMesh = piece };
            collider.GetBaseShape(Vector3.One, out _);
            colliders.Add(collider);
        }
        return colliders;
    }

    /// <summary>
    /// The pieces' first steps, in a physics world of their own: swept bodies pressed against one
    /// another along their cuts, pushed, shrinking, then leaving; the paths a split's pieces take.
    /// </summary>
    private static void WarmPieceBodies(List<MeshCollider> pieces)
    {
        var world = new World { Gravity = new JVector(0f, -9.81f, 0f), AllowDeactivation = true };
        try
        {
            var ground = world.CreateRigidBody();
            ground.AddShape(new BoxShape(20f, 1f, 20f));
            ground.Position = new JVector(0f, -1.6f, 0f);
            ground.MotionType = MotionType.Static;
            var bodies = new List<(RigidBody Body, TransformedShape Shape)>();
            for (int i = 0; i < pieces.Count; i++)
            {
                var hull = pieces[i].GetBaseShape(Vector3.One, out var placement);
                if (hull is null) continue;
                var body = world.CreateRigidBody();
                var shape = new TransformedShape(hull, -(JVector)placement.LocalCenterOfMass, JMatrix.Identity);
                body.AddShape(shape, MassInertiaUpdateMode.Preserve);
                body.SetMassInertia(1f);
                body.Position = placement.LocalCenterOfMass;
                body.EnableCcd = true;
                body.Velocity = new JVector(0f, -2f, 0f);
                bodies.Add((body, shape));
            }
            // A few steps meet every path (first contacts, pushes, shrinking); each step of pieces
            // pressed together costs about a millisecond here.
            for (int step = 0; step < 4; step++)
            {
                for (int i = 0; i < bodies.Count; i++)
                {
                    var (body, shape) = bodies[i];
                    if (step == 1) body.ApplyImpulse(new JVector(i % 2 == 0 ? 1.5f : -1.5f, 0.5f, i % 3 == 0 ? 1f : -1f));
                    if (step > 1)
                    {
                        float s = 1f - step * 0.1f;
                        shape.Transformation = JMatrix.CreateScale(s, s, s);
                        shape.Translation = shape.Translation * s;
                        body.SetMassInertia(1f);
                        body.ClearContactCache();
                        body.SetActivationState(true);
                    }
                    _ = body.AngularVelocity;
                }
                world.Step(1f / 50f, false);
            }
            // Pieces leave either way: kept for reuse (shapes off, static, asleep) or removed outright.
            for (int i = 0; i < bodies.Count; i++)
            {
                var (body, shape) = bodies[i];
                if (i % 2 == 0)
                {
                    body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
                    body.EnableCcd = false;
                    body.MotionType = MotionType.Static;
                    body.SetMassInertia(JSymmetricMatrix.Identity, 1f, false);
                    world.ForceSleepIsland(body.Island);
                }
                else
                {
                    world.Remove(body);
                }
            }
        }
        finally
        {
            world.Dispose();
        }
    }

    private static bool HasNewTypes(Transform t)
    {
        var components = t.Object.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (!s_copiedTypes.Contains(components[i].GetType())) return true;
        }
        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            if (HasNewTypes(children[i])) return true;
        }
        return false;
    }

    private static void Remember(Transform t)
    {
        foreach (var c in t.Object.Components) s_copiedTypes.Add(c.GetType());
        foreach (var child in t.ChildList) Remember(child);
    }

    private static void WarmMessages(Transform t)
    {
        foreach (var c in t.Object.Components)
        {
            MessageDispatch.ForMessage(c.GetType(), MeshShatter.PostSplitMessage);
            MessageDispatch.ForMessage(c.GetType(), nameof(MeshShatter.Shatter));
            // What the pieces do from the split on (their handling, pushes, hooks, leaving) is code
            // of these kinds that has not run yet: compiled now rather than on first call in play.
            for (var type = c.GetType(); type is not null && type != typeof(Component) && type != typeof(Behaviour); type = type.BaseType) Compile(type);
        }
        foreach (var child in t.ChildList) WarmMessages(child);
    }

    /// <summary>Compiles every method of a type and of its nested (closure) types, without running any.</summary>
    private static void Compile(Type type)
    {
        if (type.ContainsGenericParameters) return;
        foreach (var m in type.GetMethods(Declared)) Prepare(m);
        foreach (var c in type.GetConstructors(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)) Prepare(c);
        foreach (var nested in type.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic)) Compile(nested);
    }

    private static void Prepare(MethodBase m)
    {
        if (m.IsAbstract || m.ContainsGenericParameters) return;
        try
        {
            RuntimeHelpers.PrepareMethod(m.MethodHandle);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or TypeLoadException)
        {
            // A method the runtime cannot compile ahead (an interop stub): it compiles on first use as before.
        }
    }
}
