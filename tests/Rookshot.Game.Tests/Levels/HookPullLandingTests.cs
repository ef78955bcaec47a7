using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Mathematics;
using Rookshot.Engine.Physics;
using Rookshot.Engine.Scenes;
using Rookshot.Game.birds;
using Rookshot.Game.game;
using Rookshot.Game.Tests.Support;
using Rookshot.Game.weapons;
using Rookshot.Tests;

namespace Rookshot.Game.Tests.Levels;

/// <summary>
/// Every pull of every chain of hook pulls a level offers, played for real: where it ends, the camera
/// is outside every solid collider, and once following has brought it to rest (its lens clear too) the
/// standing crow the hook turned it to sits near the middle of the view.
/// </summary>
public class HookPullLandingTests
{
    private const float RestSeconds = 4f;
    private const float MaxAimError = 10f;
    /// <summary>The lens: the near plane's corners lie about this far from the eye.</summary>
    private const float LensRadius = 0.05f;

    public static TheoryData<string> Levels => new(LevelNames.AllLevels);

    [Theory]
    [MemberData(nameof(Levels))]
    public void AfterEveryPull_TheCameraIsOutsideEveryCollider_AndAtRestFacesTheCrowItTurnedTo(string scene)
    {
        // Each chain is played in a fresh copy of the level, so its walls are found again there by where they stand.
        List<List<(string Name, Vector3 Position)>> chains;
        using (var t = Load(scene))
        {
            chains = new LevelSurvey(t.Runtime).Stands.Where(s => s.Wall is not null).Select(landing =>
            {
                // The walls hooked on the way from the start to this landing, in order.
                var walls = new List<(string Name, Vector3 Position)>();
                for (var at = landing; at.Wall is not null; at = at.From!) walls.Insert(0, (at.Wall.Object.Name, at.Wall.Transform.Position));
                return walls;
            }).ToList();
        }

        var faults = new List<string>();
        foreach (var chain in chains)
        {
            using var t = Load(scene);
            var walls = new LevelSurvey(t.Runtime).Walls;
            foreach (var (name, position) in chain)
            {
                if (faults.Count > 0) break;
                Pull(t, walls.Single(w => w.Object.Name == name && Vector3.Distance(w.Transform.Position, position) < 1e-4f), faults);
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    private static TestRuntime Load(string scene)
    {
        var t = GameWorld.Assets();
        t.Runtime.Scenes.Load(scene, LoadMode.Single);
        t.Step(3);
        return t;
    }

    private static void Pull(TestRuntime t, Collider wall, List<string> faults)
    {
        var hook = t.Runtime.FindAll<Hook>().Single();
        var switcher = t.Runtime.FindFirst<WeaponSwitcher>()!;
        var camera = Engine.Presentation.Camera.Main!.Transform;
        string name = $"the pull to {wall.Object.Name}";

        var toWall = Vector3.Normalize(wall.Transform.Position - camera.Position);
        if (!LevelSurvey.RaycastPastCrows(camera.Position, toWall, LevelSurvey.Reach, null, out var hit, out _) || hit.Collider != wall)
        {
            faults.Add($"{name}: the view from {camera.Position:0.00} no longer meets the wall");
            return;
        }
        hook.HookPlayerToPoint(hit, switcher);
        t.StepUntil(() => !hook.Hooking, 120);
        var aimed = LevelLoop.Instance?.GetNearestBirdTransform(hook.Transform.Position);
        if (Inside(camera.Position, 0f) is { } inside) faults.Add($"{name}: as it ends the camera at {camera.Position:0.00} is inside {inside}");

        t.StepSeconds(RestSeconds);
        if (Inside(camera.Position, LensRadius) is { } touched) faults.Add($"{name}: the resting camera's lens at {camera.Position:0.00} is in {touched}");
        if (aimed is null || aimed.Object.GetComponent<AnimatorController>()?.StartAnimation == Animations.fly) return;
        float error = Angles.Between(camera.Rotation, Angles.LookRotation(aimed.Position - camera.Position, Vector3.UnitY));
        if (error > MaxAimError) faults.Add($"{name}: at rest {aimed.Object.Name} is {error:0.0}° off the view centre");
    }

    /// <summary>The first solid collider that this point (with a margin) lies in, if any.</summary>
    private static string? Inside(Vector3 point, float margin)
    {
        foreach (var c in Runtime.Current!.FindAll<Collider>())
        {
            if (c.IsTrigger || !c.Enabled) continue;
            var b = c.Bounds;
            if (point.X < b.Min.X - margin || point.Y < b.Min.Y - margin || point.Z < b.Min.Z - margin
                || point.X > b.Max.X + margin || point.Y > b.Max.Y + margin || point.Z > b.Max.Z + margin) continue;
            if (c.DistanceTo(point) <= margin) return $"{c.Object.Name} ({c.DistanceTo(point):0.000} m)";
        }
        return null;
    }
}
