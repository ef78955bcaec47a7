using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Physics;
using Rookshot.Engine.Presentation;
using Rookshot.Engine.Scenes;
using Rookshot.Game.birds;
using Rookshot.Game.Tests.Support;
using Rookshot.Game.weapons;
using Rookshot.Tests;

namespace Rookshot.Game.Tests.weapons;

/// <summary>
/// The crow the aim guide rings while the pointer hovers is the crow a tap at that point kills, and
/// no crow is ringed when the shot would end on something else: checked by hovering, reading the
/// ring, then tapping for real at the same point.
/// </summary>
[Collection(AllocationCollection.Name)]
public class AimTargetTests
{
    private const int SettleFrames = 30;
    private static readonly Vector3 BodyCentre = new(0f, 0.5f, 0f);
    // Points of the view that are not a crow's: the middle, up toward the sky, the sides. (Not the near
    // ground: a shell skims on from it, and how high it hops off is the physics' own, followed only roughly.)
    private static readonly Vector2[] Spots = [new(270f, 480f), new(270f, 760f), new(80f, 520f), new(460f, 520f), new(150f, 650f)];

    [Theory]
    [InlineData("Level7")]
    [InlineData("Orchard")]
    [InlineData("Windmill")]
    public void OnARealLevel_TheRingedCrow_IsTheOneTheTapKills(string scene)
    {
        var points = new List<Vector2>(Spots);
        using (var t = Level(scene))
        {
            var camera = Camera.Main!;
            foreach (var crow in LevelLoop.Instance!.Birds)
            {
                var s = camera.WorldToScreenPoint(crow.TransformPoint(BodyCentre));
                if (s.Z > 0f && s.X > 10f && s.X < 530f && s.Y > 10f && s.Y < 950f) points.Add(new Vector2(s.X, s.Y));
            }
        }
        Assert.True(points.Count > Spots.Length + 2, $"{scene}: only {points.Count - Spots.Length} crows in the first view");

        var faults = new List<string>();
        int ringed = 0, farTapsTakenNearer = 0;
        foreach (var at in points)
        {
            using var t = Level(scene);
            var (ring, killed, under) = HoverThenTap(t, at);
            if (ring != killed) faults.Add($"at {at}: ringed {ring ?? "none"}, the tap killed {killed ?? "none"}");
            if (ring is not null) ringed++;
            if (under is not null && ring is not null && ring != under) farTapsTakenNearer++;
        }
        Assert.True(faults.Count == 0, $"{scene}:\n" + string.Join("\n", faults));
        Assert.True(ringed >= points.Count - Spots.Length, $"{scene}: {ringed} of {points.Count} points ringed a crow");
        // What the ring is for: these first views have a far crow whose tap a nearer crow takes.
        Assert.True(farTapsTakenNearer > 0, $"{scene}: no tap on a crow was taken by another");
    }

    public static TheoryData<string, string, bool> Walls => new()
    {
        // Nothing in the way.
        { "open", "", true },
        // A fence between: the shot ends on it.
        { "fence", Fence(z: 5f, top: 3.1f), false },
        // A fence behind the crow: the crow's trigger comes first.
        { "fence behind", Fence(z: 11.5f, top: 3.1f), true },
        // A low fence hides the crow's body; the ball flies over it into the trigger's top.
        { "low fence", Fence(z: 8f, top: 1.2f), true },
    };

    [Theory]
    [MemberData(nameof(Walls))]
    public void InFrontOfAWall_OrBehindOne_TheRingTellsWhatTheTapDoes(string name, string wall, bool kills)
    {
        using var w = CrowLevel(wall);
        var crow = Crow(w);
        var aim = name == "low fence" ? new Vector3(0f, 1.6f, CrowZ) : crow.TransformPoint(BodyCentre);
        var s = Camera.Main!.WorldToScreenPoint(aim);
        var (ring, killed, _) = HoverThenTap(w.T, new Vector2(s.X, s.Y));
        Assert.Equal(kills ? "Crow#0" : null, ring);
        Assert.Equal(ring, killed);
    }

    [Fact]
    public void TheRing_SitsRoundTheCrow_FacingTheCamera()
    {
        using var w = CrowLevel("");
        var crow = Crow(w);
        var s = Camera.Main!.WorldToScreenPoint(crow.TransformPoint(BodyCentre));
        w.T.Input.PointerMove(w.T.FrameCount + 1, s.X, s.Y);
        w.T.Step(2);
        var guide = w.T.Named("Aim Guide").GetComponent<AimGuide>()!;
        var ring = w.T.Named("Aim Guide Target").GetComponent<LineRenderer>()!;
        Assert.Same(crow.Object, guide.Target);
        Assert.True(ring.IsVisible);
        var points = ring.DrawnPositions.ToArray();
        var eye = Camera.Main.Transform.Position;
        // On screen the ring goes round the crow's body, a little wider than it.
        var centre = new Vector2(s.X, s.Y);
        var radii = points.Select(p => Camera.Main.WorldToScreenPoint(p)).Select(p => Vector2.Distance(new Vector2(p.X, p.Y), centre)).ToArray();
        Assert.True(radii.Min() > 0.6f * radii.Max(), $"radii {radii.Min():0} to {radii.Max():0} px");
        float bodyHalf = Vector2.Distance(centre, Screen(crow.TransformPoint(new Vector3(0f, 1f, 0f))));
        Assert.True(radii.Min() > bodyHalf, $"ring {radii.Min():0} px, body {bodyHalf:0} px");
        // Nearer the camera than the crow, so the crow does not hide it.
        Assert.All(points, p => Assert.True(Vector3.Distance(p, eye) < Vector3.Distance(crow.Position, eye)));

        w.T.Input.PointerMove(w.T.FrameCount + 1, s.X, 900f);
        w.T.Step(2);
        Assert.Null(guide.Target);
        Assert.False(ring.IsVisible);
    }

    [Fact]
    public void FollowingAPointerOverCrowsAndWalls_AllocatesNothing()
    {
        using var w = CrowLevel(Fence(z: 5f, top: 3.1f, x: 3f));
        var centre = Screen(Crow(w).TransformPoint(BodyCentre));
        long f = w.T.FrameCount + 1;
        for (int i = 0; i < 300; i++) w.T.Input.PointerMove(f + i, centre.X - 150f + i % 120 * 2.5f, centre.Y - 20f + i % 40);
        w.T.Step(20);
        var guide = w.T.Named("Aim Guide").GetComponent<AimGuide>()!;
        int ringed = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 250; i++)
        {
            w.T.Step();
            if (guide.Target is not null) ringed++;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.InRange(ringed, 20, 230);
    }

    private const float CrowZ = 10f;

    private static WeaponLevel CrowLevel(string extra)
    {
        var crows = $$"""
            { "id": "crows", "name": "Crows", "children": [ { "template": "Crow", "name": "Crow", "position": [0, 0, {{WeaponLevel.F(CrowZ)}}] } ] },
            { "name": "Roster", "components": [ { "type": "LevelLoop", "_crowParentTransform": "#crows" } ] }
            """;
        var w = WeaponLevel.Start(extra.Length > 0 ? crows + "," + extra : crows, frames: SettleFrames);
        return w;
    }

    private static Transform Crow(WeaponLevel w) => w.T.Named("Crow").Transform;

    /// <summary>A plain fence across the view (its near face at z, from below the ground up to the top), not hookable.</summary>
    private static string Fence(float z, float top, float x = 0f)
    {
        float bottom = -1f;
        return $$"""
            { "name": "Fence", "position": [{{WeaponLevel.F(x)}}, {{WeaponLevel.F((top + bottom) / 2f)}}, {{WeaponLevel.F(z + 0.1f)}}],
              "scale": [4, {{WeaponLevel.F(top - bottom)}}, 0.2], "components": [ { "type": "BoxCollider" } ] }
            """;
    }

    private static TestRuntime Level(string scene)
    {
        var t = GameWorld.Assets();
        t.Runtime.Scenes.Load(scene, LoadMode.Single);
        t.Step(SettleFrames);
        return t;
    }

    private static Vector2 Screen(Vector3 world)
    {
        var s = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// Hovers at the point and reads the ringed crow, then taps there and follows the shell to its end:
    /// the names of the ringed crow and of the crow killed, and of the standing crow nearest under the pointer.
    /// </summary>
    private static (string? Ring, string? Killed, string? Under) HoverThenTap(TestRuntime t, Vector2 at)
    {
        var birds = (LevelLoop.Instance?.Birds ?? []).ToList();
        string Name(Transform crow) => $"{crow.Object.Name}#{birds.IndexOf(crow)}";
        var camera = Camera.Main!;
        var under = birds.Select(b => (b, s: camera.WorldToScreenPoint(b.TransformPoint(BodyCentre))))
            .Where(x => x.s.Z > 0f && Vector2.Distance(new Vector2(x.s.X, x.s.Y), at) < 3f).Select(x => x.b).FirstOrDefault();

        t.Input.PointerMove(t.FrameCount + 1, at.X, at.Y);
        t.Step(2);
        var guide = t.Runtime.FindFirst<AimGuide>()!;
        Assert.True(guide.Shown, $"no guide at {at}");
        string? ring = guide.Target is { } target ? Name(target.Transform) : null;

        var sling = t.Runtime.FindFirst<Rogatka>()!;
        int shots = sling.ShotsFired;
        t.Input.Tap(t.FrameCount + 1, at.X, at.Y, holdFrames: 3);
        t.StepUntil(() => sling.ShotsFired > shots, 60);
        t.StepUntil(() => !t.Runtime.Objects.Any(o => o.IsAlive && o.Tag == "Shell" && o.GetComponent<Rigidbody>() is not null), 200);
        t.Step();
        var killed = birds.Where(b => !b.Object.IsAlive).Select(Name).ToList();
        Assert.True(killed.Count <= 1, $"one shot killed {string.Join(", ", killed)}");
        return (ring, killed.FirstOrDefault(), under is null ? null : Name(under));
    }
}
