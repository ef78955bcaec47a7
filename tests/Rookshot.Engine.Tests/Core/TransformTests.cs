/*
 * Checks how local and world values follow from the parent, and how re-parenting changes the
 * scene's list of roots. Each test opens a TestRuntime before it makes objects, since they join
 * that runtime's active scene. Poses are compared through Near; references and lists are compared
 * exactly.
 */
using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Mathematics;
using Rookshot.Tests;

namespace Rookshot.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Rotations leave small rounding errors, so two points count as equal when they lie less than
    /// 0.0001 apart.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void WorldPose_ComposesParentPositionRotationAndScale()
    {
        using var t = new TestRuntime();
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = Angles.FromEuler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform, keepWorldPose: false);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // The local (0, 0, 1) is scaled to (0, 0, 2), turned by the 90° yaw to (2, 0, 0), then
        // moved by 10 to x = 12.
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(Vector3.UnitX, child.Transform.Forward);
        Near(new Vector3(2, 2, 2), child.Transform.LossyScale);

        child.Transform.Position = new Vector3(10, 4, 0);
        // Setting the world position works backwards: (10, 4, 0) minus the parent's position is
        // (0, 4, 0), and dividing by the scale gives y = 2.
        Near(new Vector3(0, 2, 0), child.Transform.LocalPosition);
    }

    [Fact]
    public void SetParent_KeepsWorldPose_OrLocalValues()
    {
        using var t = new TestRuntime();
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(0, 5, 0);
        parent.Transform.Rotation = Angles.FromEuler(0, 45, 0);
        var a = new SceneObject("a");
        a.Transform.Position = new Vector3(1, 1, 1);
        var b = new SceneObject("b");
        b.Transform.Position = new Vector3(1, 1, 1);

        a.Transform.SetParent(parent.Transform);
        b.Transform.SetParent(parent.Transform, keepWorldPose: false);

        Near(new Vector3(1, 1, 1), a.Transform.Position);
        Near(new Vector3(1, 1, 1), b.Transform.LocalPosition);
        Assert.Equal(new[] { a.Transform, b.Transform }, parent.Transform.Children);
    }

    [Fact]
    public void SetParent_ToOwnDescendant_Throws()
    {
        using var t = new TestRuntime();
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        b.Transform.SetParent(a.Transform);
        // b is already below a, so this call would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    [Fact]
    public void Reparenting_MovesRootsInAndOutOfTheScene()
    {
        using var t = new TestRuntime();
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var scene = t.Runtime.Scenes.ActiveScene;
        Assert.Equal(new[] { a, b }, scene.Roots);
        b.Transform.SetParent(a.Transform);
        Assert.Equal(new[] { a }, scene.Roots);
        Assert.Same(scene, b.Scene);
        // A null parent makes b a root again, placed after a.
        b.Transform.SetParent(null);
        Assert.Equal(new[] { a, b }, scene.Roots);
    }

    [Fact]
    public void TransformPoint_And_Inverse_RoundTrip()
    {
        using var t = new TestRuntime();
        var o = new SceneObject("o");
        o.Transform.Position = new Vector3(3, -2, 7);
        o.Transform.Rotation = Angles.FromEuler(10, 70, 30);
        o.Transform.LocalScale = new Vector3(1, 2, 3);
        var p = new Vector3(0.5f, -1, 2);
        // Unequal scales and a turn about three axes make the order of the steps matter, so an
        // inverse that undid them in the wrong order would miss p.
        Near(p, o.Transform.InverseTransformPoint(o.Transform.TransformPoint(p)));
        Near(o.Transform.TransformPoint(p), Vector3.Transform(p, o.Transform.LocalToWorld));
    }
}
