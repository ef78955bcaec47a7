using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Mathematics;
using Rookshot.Engine.Physics;
using Rookshot.Engine.Presentation;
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
/// standing crow the hook turned it to sits near the middle of the view, the camera stands well back
/// from the board's face, and turning back to the board shows an aim marker of a modest size.
/// </summary>
public class HookPullLandingTests
{
    private const float RestSeconds = 4f;
    private const float MaxAimError = 10f;
    /// <summary>The lens: the near plane's corners lie about this far from the eye.</summary>
    private const float LensRadius = 0.05f;
    /// <summary>How far in front of the hooked face the resting camera stands at least, metres.</summary>
    private const float RestStandoff = 1.5f;
    /// <summary>The aim marker's width on screen over the view's short side, at most (a little over the presenter's share, for perspective).</summary>
    private const float MaxMarkerShare = 0.3f;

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
        float inFront = Vector3.Dot(camera.Position - hit.Point, hit.Normal);
        if (inFront < RestStandoff - 0.01f) faults.Add($"{name}: the resting camera is {inFront:0.00} m in front of the board's face");
        if (aimed is not null && aimed.Object.GetComponent<AnimatorController>()?.StartAnimation != Animations.fly)
        {
            float error = Angles.Between(camera.Rotation, Angles.LookRotation(aimed.Position - camera.Position, Vector3.UnitY));
            if (error > MaxAimError) faults.Add($"{name}: at rest {aimed.Object.Name} is {error:0.0}° off the view centre");
        }

        // Turning back to where the hook struck.
        camera.Rotation = Angles.LookRotation(hit.Point - camera.Position, Vector3.UnitY);
        t.Step();
        var marker = t.Runtime.FindFirst<HookPresenter>()!.Marker!;
        if (!marker.ActiveInHierarchy) faults.Add($"{name}: turned back to the board, the view shows no aim marker (it meets {hook.LastHit.Transform?.Object.Name ?? "nothing"})");
        else if (MarkerShare(marker) is var share && share > MaxMarkerShare) faults.Add($"{name}: turned back to the board, the aim marker is {share:P0} of the view's short side");
    }

    /// <summary>The marker's width or height on screen, whichever is more, over the view's short side.</summary>
    private static float MarkerShare(SceneObject marker)
    {
        var view = Engine.Presentation.Camera.Main!;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var filter in marker.GetComponentsInChildren<MeshFilter>())
        {
            foreach (var v in filter.Mesh!.Vertices)
            {
                var p = view.WorldToScreenPoint(filter.Transform.TransformPoint(v));
                if (p.Z <= 0f) return float.PositiveInfinity;
                minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
                minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
            }
        }
        return MathF.Max(maxX - minX, maxY - minY) / Math.Min(view.PixelWidth, view.PixelHeight);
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
