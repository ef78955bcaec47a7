using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Physics;
using Rookshot.Tests;

namespace Rookshot.Engine.Tests.Physics;

/// <summary>Bodies set to separate pass through each other for a while, and meet everything else.</summary>
public class SeparationTests
{
    private static Rigidbody Block(string name, float x, float speed, bool continuous = true)
    {
        var o = PhysicsScene.Box(name, new Vector3(x, 1f, 0f), new Vector3(0.5f, 0.5f, 0.5f));
        var rb = PhysicsScene.AddBody(o, gravity: false, continuous: continuous);
        rb.Velocity = new Vector3(speed, 0f, 0f);
        return rb;
    }

    /// <summary>
    /// Two blocks 2 m apart closing at 8 m/s meet after about 0.19 s (10 steps). Separated for long
    /// enough, they pass; when the time ran out before they meet, or they are not of one group, they bounce.
    /// </summary>
    [Theory]
    [InlineData(0f, true, false)]
    [InlineData(0.1f, true, false)]
    [InlineData(1f, true, true)]
    [InlineData(1f, false, false)]
    public void ClosingBlocks_PassThroughOnlyWhileSeparatingTogether(float seconds, bool oneGroup, bool pass)
    {
        using var t = new TestRuntime();
        var left = Block("Left", -1.25f, 4f);
        var right = Block("Right", 1.25f, -4f);
        t.Step();
        if (oneGroup) t.Runtime.Physics.Separate([left.Object, right.Object], seconds);
        else
        {
            t.Runtime.Physics.Separate([left.Object, PhysicsScene.Box("Other", new Vector3(0f, 9f, 0f), Vector3.One)], seconds);
        }
        t.StepFixed(25);
        Assert.Equal(pass, left.Object.Transform.Position.X > right.Object.Transform.Position.X);
    }

    [Fact]
    public void SeparatedBlocks_StillMeetAThirdBody()
    {
        using var t = new TestRuntime();
        var left = Block("Left", -1.25f, 4f);
        var right = Block("Right", 1.25f, -4f);
        PhysicsScene.Box("Wall", new Vector3(0f, 1f, 0f), new Vector3(0.2f, 3f, 3f));
        t.Step();
        t.Runtime.Physics.Separate([left.Object, right.Object], 1f);
        t.StepFixed(25);
        Assert.InRange(left.Object.Transform.Position.X, -2f, -0.3f);
        Assert.InRange(right.Object.Transform.Position.X, 0.3f, 2f);
    }

    /// <summary>Starting inside each other, as the pieces of one split do, they stay put while separating and are pushed apart after.</summary>
    [Fact]
    public void OverlappingBlocks_AreLeftAloneUntilTheTimeRunsOut()
    {
        using var t = new TestRuntime();
        var a = Block("A", 0f, 0f);
        var b = Block("B", 0.2f, 0f);
        t.Step();
        t.Runtime.Physics.Separate([a.Object, b.Object], 0.2f);
        t.StepFixed(8);
        Assert.Equal(0.2f, b.Object.Transform.Position.X - a.Object.Transform.Position.X, 3);
        t.StepFixed(40);
        Assert.True(b.Object.Transform.Position.X - a.Object.Transform.Position.X > 0.45f);
    }

    /// <summary>The pair filter that separates bodies also keeps triggers out of the solver, and they still report entries.</summary>
    [Fact]
    public void WhileBodiesSeparate_TriggersStayPassableAndReport()
    {
        using var t = new TestRuntime();
        var gate = PhysicsScene.Box("Gate", new Vector3(0f, 1f, 0f), new Vector3(0.2f, 3f, 3f), trigger: true);
        var probe = gate.AddComponent<PhysicsProbe>();
        var mover = Block("Mover", -1.5f, 5f);
        var a = Block("A", 0f, 0f);
        a.Object.Transform.Position = new Vector3(0f, 8f, 0f);
        var b = Block("B", 0f, 0f);
        b.Object.Transform.Position = new Vector3(0.1f, 8f, 0f);
        t.Step();
        t.Runtime.Physics.Separate([a.Object, b.Object], 2f);
        t.StepFixed(30);
        Assert.True(mover.Object.Transform.Position.X > 1f);
        Assert.Same(mover.Object, Assert.Single(probe.Triggers).Object);
    }
}
