using System.Numerics;
using Rookshot.Engine.Physics;
using Rookshot.Tests;

namespace Rookshot.Engine.Tests.Physics;

public class ManyTriggersTests
{
    /// <summary>
    /// Few triggers are checked one by one, many through the broad phase, and a moved collider finds
    /// many listed ones through a grid (coarse when a wide zone is among them): every way must find the
    /// same entries, on both sides of the origin.
    /// </summary>
    [Theory]
    [InlineData(3, false)]
    [InlineData(TriggerTracker.GridFrom + 4, false)]
    [InlineData(TriggerTracker.GridFrom + 4, true)]
    [InlineData(TriggerTracker.ListedTriggers + 8, false)]
    [InlineData(TriggerTracker.ListedTriggers + 8, true)]
    public void EachKindOfEntry_IsFound_WhateverTheNumberOfTriggers(int count, bool zone)
    {
        using var t = new TestRuntime();
        PhysicsScene.Ground();
        var crows = new List<PhysicsProbe>();
        for (int i = 0; i < count; i++)
        {
            var crow = PhysicsScene.Box("Crow" + i, new Vector3(i * 2f - count, 2f, 10f), new Vector3(1f, 1f, 0.2f), trigger: true);
            crows.Add(crow.AddComponent<PhysicsProbe>());
        }
        // Between the shell's start and the crows, across the player's walk.
        var wide = zone ? PhysicsScene.Box("Zone", new Vector3(0f, 2f, 7.5f), new Vector3(100f, 2f, 1f), trigger: true).AddComponent<PhysicsProbe>() : null;
        var box = PhysicsScene.Box("Box", new Vector3(0f, 0.5f, -5f), Vector3.One);
        PhysicsScene.AddBody(box);
        var player = PhysicsScene.Box("Player", new Vector3(-20f, 2f, 5f), new Vector3(0.4f, 1.8f, 0.4f), trigger: true);
        PhysicsScene.AddBody(player, kinematic: true);
        t.StepFixed(150);

        // A fast shell at one crow; the crow next to it is 2 m away.
        int target = count / 2;
        var shell = PhysicsScene.Shell(new Vector3(target * 2f - count, 2f, 6f), gravity: false);
        shell.AddImpulse(new Vector3(0f, 0f, 60f * shell.Mass));
        // The first crow moved onto the resting box, the player walked into the last crow.
        crows[0].Transform.Position = new Vector3(0f, 0.5f, -5f);
        var last = crows[count - 1].Transform.Position;
        for (int i = 0; i <= 10; i++)
        {
            player.Transform.Position = Vector3.Lerp(new Vector3(last.X, 2f, 5f), last, i / 10f);
            t.StepFixed(1);
        }

        for (int i = 0; i < count; i++)
        {
            var seen = crows[i].Triggers.Select(c => c.Object.Name).OrderBy(n => n).ToArray();
            List<string> wanted = [];
            if (i == 0) wanted.Add("Box");
            if (i == target) wanted.Add("Shell");
            if (i == count - 1) wanted.Add("Player");
            var expected = wanted.OrderBy(n => n).ToArray();
            Assert.True(expected.SequenceEqual(seen), $"crow {i} saw [{string.Join(", ", seen)}], expected [{string.Join(", ", expected)}]");
        }
        if (wide is not null) Assert.Equal(["Player", "Shell"], wide.Triggers.Select(c => c.Object.Name).Distinct().OrderBy(n => n));
    }
}
