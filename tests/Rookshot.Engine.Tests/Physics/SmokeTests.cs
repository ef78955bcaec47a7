/*
 * Drops a unit box from height 3 and expects its centre to rest half a unit above the ground after
 * 150 fixed steps.
 */
using System.Numerics;
using Rookshot.Engine.Physics;
using Rookshot.Tests;

namespace Rookshot.Engine.Tests.Physics;

public class SmokeTests
{
    [Fact]
    public void BoxFallsOntoGround()
    {
        using var t = new TestRuntime();
        PhysicsScene.Ground();
        var box = PhysicsScene.Box("Box", new Vector3(0, 3, 0), Vector3.One);
        PhysicsScene.AddBody(box);
        t.StepFixed(150);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
    }
}
