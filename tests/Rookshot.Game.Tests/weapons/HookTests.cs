/*
 * Checks the hook from aiming to landing by building small levels with WeaponLevel, queuing
 * pointer input for coming frames and stepping the runtime through them. A release on a wall
 * starts a throw, the throw's arrival starts a pull that moves the player, and the camera then
 * turns to the nearest crow if there is one. The tests follow these stages from outside: the light
 * haptic count rises when a throw starts, the medium count when the hook arrives, and Hook.Hooking
 * stays true while the pull runs. Input has to be queued for a frame after FrameCount before the
 * steps that are to play it.
 */
using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Mathematics;
using Rookshot.Game.Tests.Support;

namespace Rookshot.Game.Tests.weapons;

public class HookTests
{
    /// <summary>
    /// Goes up by one when a throw starts, so it tells a refused release from a throw still in the
    /// air.
    /// </summary>
    private static int Light(WeaponLevel w) => w.T.Runtime.Haptics.LightCount;

    /// <summary>
    /// Goes up by one when the hook reaches the wall, whether or not a pull follows.
    /// </summary>
    private static int Medium(WeaponLevel w) => w.T.Runtime.Haptics.MediumCount;

    /// <summary>
    /// The point on a wall's near face straight ahead of the start view; it holds only while the
    /// camera has not been turned or moved.
    /// </summary>
    private static Vector3 WallPoint(float distance) => WeaponLevel.CameraStart + new Vector3(0f, 0f, distance);

    /// <summary>Where a pull to the wall ahead ends: the camera, 0.6 m behind the player, rests 1.5 m in front of the face.</summary>
    private static Vector3 Landing(float distance) => WallPoint(distance) - new Vector3(0f, 0f, 1.5f - 0.6f);

    /// <summary>
    /// The two distances lie either side of the 25 m reach, measured from the camera and not from
    /// the player.
    /// </summary>
    [Theory]
    [InlineData(24f, true)]
    [InlineData(25.5f, false)]
    public void ViewRay_TargetsAHookableWall_UpToTwentyFiveMetres(float distance, bool targeted)
    {
        using var w = WeaponLevel.Start(WeaponLevel.Wall(distance));
        var marker = w.Presenter.Marker!;
        Assert.Equal(targeted, marker.ActiveSelf);
        Assert.Equal(targeted, w.HookModel.ActiveSelf);
        // From the first frame on a wall the slingshot stays put away; off a wall it comes into hand.
        Assert.Equal(!targeted, w.Slingshot.ActiveSelf);
        if (targeted)
        {
            // The marker must sit on the hit point itself, to within a millimetre, not merely
            // somewhere on the wall.
            Assert.True(Vector3.Distance(WallPoint(distance), marker.Transform.Position) < 1e-3f);
            Assert.True(Vector3.Dot(marker.Transform.Forward, -Vector3.UnitZ) > 0.999f, "the marker faces out of the wall");
        }
    }

    [Fact]
    public void AWallBehindAnotherCollider_IsNotTargeted()
    {
        // The untagged fence at 8 m stands before a hookable wall at 12 m, well within reach.
        // LastHit naming the fence shows that the ray stops at the first collider instead of
        // searching on for a tagged one.
        using var w = WeaponLevel.Start(WeaponLevel.Wall(8f, tag: "Untagged", name: "Fence") + "," + WeaponLevel.Wall(12f));
        Assert.False(w.Presenter.Marker!.ActiveSelf);
        Assert.False(w.HookModel.ActiveSelf);
        Assert.Equal("Fence", w.Hook.LastHit.Transform.Object.Name);
    }

    [Theory]
    [InlineData(2.9f, 0)]
    [InlineData(3.1f, 1)]
    [InlineData(10f, 1)]
    public void Release_ThrowsOnlyAtWallsThreeMetresOrMoreFromThePlayer(float fromPlayer, int throws)
    {
        // The player stands 0.6 m below and 0.6 m ahead of the camera: find the wall distance that
        // puts the hit point this far from the player object.
        var offset = WeaponLevel.CameraStart - WeaponLevel.PlayerStart;
        // The hit point is 0.6 m above the player and (distance - 0.6) m ahead, so fromPlayer² =
        // 0.6² + (distance - 0.6)². For 3.1 m that gives 0.6 + √(9.61 - 0.36), about 3.64 m from
        // the camera.
        float distance = -offset.Z + MathF.Sqrt(fromPlayer * fromPlayer - offset.Y * offset.Y);
        using var w = WeaponLevel.Start(WeaponLevel.Wall(distance));
        Assert.Equal(fromPlayer, Vector3.Distance(WallPoint(distance), WeaponLevel.PlayerStart), 3);
        // The marker shows even at 2.9 m: the minimum distance stops the throw, not the targeting.
        Assert.True(w.Presenter.Marker!.ActiveSelf);
        w.Tap(WeaponLevel.Centre);
        // Longer than the 0.4 s flight, so a count of zero afterwards means that no throw was
        // made, not that one is still on its way.
        w.T.StepSeconds(0.6);
        Assert.Equal(throws, Light(w));
        Assert.Equal(throws, Medium(w));
        Assert.Equal(throws == 1, w.T.Runtime.Objects.Any(o => o.IsAlive && o.Name == "HookWallHit"));
    }

    [Fact]
    public void ALongDragEndingOnAWall_ThrowsOnRelease()
    {
        using var w = WeaponLevel.Start(WeaponLevel.Wall(10f));
        long f = w.T.FrameCount + 1;
        w.T.Input.PointerDown(f, 270f, 480f);
        // The pointer moves by only a pixel or two, which keeps the view on the wall until the
        // release.
        w.T.Input.PointerMove(f + 20, 272f, 481f);
        w.T.Input.PointerUp(f + 60, 272f, 481f);
        // Sixty steps end at frame f + 59, one short of the release, so the next single step is
        // the one that must throw.
        w.T.Step(60);
        Assert.Equal(0, Light(w));
        w.T.Step();
        Assert.Equal(1, Light(w));
    }

    [Fact]
    public void ThrowAndPull_RunInOrder_AndPutTheHookBackExactly()
    {
        using var w = WeaponLevel.Start(WeaponLevel.Wall(10f));
        var hookModel = w.HookModel.Transform;
        var camera = w.Camera.Transform;
        // The hook's place under the camera is taken before the throw, to compare with where the
        // pull puts it back.
        var startParent = hookModel.Parent;
        var startLocalPosition = hookModel.LocalPosition;
        var startLocalRotation = hookModel.LocalRotation;
        var target = WallPoint(10f);

        w.Tap(WeaponLevel.Centre);
        w.T.Step(4);
        Assert.Equal(1, Light(w));
        Assert.False(w.Hook.Hooking);

        // The throw: 0.4 s in world space, still under the camera.
        int throwFrames = 0;
        while (Medium(w) == 0 && throwFrames < 60) { w.T.Step(); throwFrames++; }
        // 0.4 s at 60 frames a second is 24 frames, with one frame of slack either way.
        Assert.InRange(throwFrames, 23, 25);
        // On arrival the hook has no parent, so it stays on the wall while the player and camera
        // are drawn toward it.
        Assert.Null(hookModel.Parent);
        Assert.True(Vector3.Distance(target, hookModel.Position) < 1e-3f);
        Assert.True(w.Hook.Hooking);
        Assert.Single(w.T.Runtime.Objects, o => o.IsAlive && o.Name == "HookWallHit");
        // The player has turned to face the hit point, but the camera still looks straight ahead:
        // the player's turn must not swing the view.
        Assert.True(Vector3.Dot(w.Player.Transform.Forward, Vector3.Normalize(target - WeaponLevel.PlayerStart)) > 0.9999f);
        Assert.True(Vector3.Dot(camera.Forward, Vector3.UnitZ) > 0.9999f);

        // The pull: 0.75 s, after which the hook is home again.
        int pullFrames = 0;
        while (w.Hook.Hooking && pullFrames < 120) { w.T.Step(); pullFrames++; }
        // 0.75 s is 45 frames, again give or take one.
        Assert.InRange(pullFrames, 44, 46);
        Assert.True(Vector3.Distance(Landing(10f), w.Player.Transform.Position) < 0.01f, $"the pull ended at {w.Player.Transform.Position}");
        // Parent and local pose are compared exactly, without tolerance, because a small error
        // left by one pull would add up over many.
        Assert.Same(startParent, hookModel.Parent);
        Assert.Equal(startLocalPosition, hookModel.LocalPosition);
        Assert.Equal(startLocalRotation, hookModel.LocalRotation);
        Assert.Equal(1, Medium(w));
    }

    [Fact]
    public void HookingEnds_HalfASecondBeforeTheCameraHasTurnedToTheNearestCrow()
    {
        var far = new Vector3(-9f, 1.2f, 14f);
        var near = new Vector3(6f, 0.8f, 9f);
        using var w = WeaponLevel.Start(WeaponLevel.Wall(10f) + "," + WeaponLevel.Roster(far, near));
        var camera = w.Camera.Transform;
        w.Tap(WeaponLevel.Centre);
        w.T.Step(4);
        w.T.StepUntil(() => w.Hook.Hooking, 60);
        w.T.StepUntil(() => !w.Hook.Hooking, 120);

        // The camera turns toward the crow nearest the player, as seen from where following will bring it to rest.
        var rest = w.Hook.CameraRestFor(w.Player.Transform.Position);
        Assert.True(Vector3.Distance(rest, camera.Position) > 3f, "the camera should still lag behind the player");
        // The rotation is worked out from the camera's resting place, not its present one, because
        // the camera is still moving when the turn starts.
        var expected = Angles.LookRotation(near - rest, Vector3.UnitY);
        float atEnd = Angles.Between(camera.Rotation, expected);
        Assert.True(atEnd > 20f, $"already {atEnd}° from the crow when the pull ends");
        // Fifteen frames are a quarter of a second, about half the turn; the 16 further on pass
        // its end at 30 frames.
        w.T.Step(15);
        float halfway = Angles.Between(camera.Rotation, expected);
        Assert.InRange(halfway, 0.5f, atEnd - 1f);
        w.T.Step(16);
        Assert.True(Angles.Between(camera.Rotation, expected) < 0.01f);
        Assert.DoesNotContain(w.T.Runtime.Objects, o => o.IsAlive && o.Name == "help");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void APullWithNoCrowLeft_SkipsTheTurn_AndStillEnds(bool withRoster)
    {
        // An empty roster and no roster at all both have to skip the turn, but only the empty one
        // logs that its list has nothing in it.
        using var w = WeaponLevel.Start(WeaponLevel.Wall(10f) + (withRoster ? "," + WeaponLevel.Roster() : ""));
        var camera = w.Camera.Transform;
        w.Tap(WeaponLevel.Centre);
        w.T.Step(4);
        w.T.StepUntil(() => w.Hook.Hooking, 60);
        var facing = camera.Rotation;
        w.T.StepUntil(() => !w.Hook.Hooking, 120);
        // Outlasts the half-second turn, so one that started after the pull would show in the
        // rotation.
        w.T.StepSeconds(0.6);
        Assert.Equal(facing, camera.Rotation);
        Assert.Equal(withRoster, w.T.Log.Lines.Any(l => l.Text == "OBJECT LIST TO FIND NEAREST IS EMPTY!"));
    }

    [Fact]
    public void ASecondThrowDuringAPull_ArrivesButItsPullIsDropped()
    {
        using var w = WeaponLevel.Start(WeaponLevel.Wall(10f));
        w.Tap(WeaponLevel.Centre);
        w.T.Step(4);
        w.T.StepUntil(() => w.Hook.Hooking, 60);
        // Six frames into a 45-frame pull, the second throw still has time for its 24 frames of
        // flight and arrives before the first pull ends.
        w.T.Step(6);
        w.Tap(WeaponLevel.Centre);
        w.T.Step(4);
        Assert.Equal(2, Light(w));
        w.T.StepUntil(() => Medium(w) == 2, 60);
        Assert.True(w.Hook.Hooking);
        w.T.StepUntil(() => !w.Hook.Hooking, 120);
        // Gives a second pull, had it only been put off, time to start and move the player away
        // from the landing.
        w.T.StepSeconds(0.6);
        Assert.True(Vector3.Distance(Landing(10f), w.Player.Transform.Position) < 0.01f, $"the pull ended at {w.Player.Transform.Position}");
        Assert.False(w.Hook.Hooking);
        // The second throw took the hook off the camera again, so dropping its pull must still
        // bring the hook home.
        Assert.Same(w.Camera.Transform, w.HookModel.Transform.Parent);
    }

    [Fact]
    public void HidingTheHookModelDuringAThrow_DoesNotStopIt()
    {
        using var w = WeaponLevel.Start(WeaponLevel.Wall(10f));
        w.Tap(WeaponLevel.Centre);
        w.T.Step(4);
        // The view leaves the wall at once: the hook model is hidden, the slingshot comes back.
        w.Camera.Transform.Rotation = Angles.FromEuler(0f, 90f, 0f);
        w.T.Step(2);
        Assert.False(w.HookModel.ActiveSelf);
        w.T.StepUntil(() => w.Hook.Hooking, 60);
        Assert.Equal(1, Medium(w));
        w.T.StepUntil(() => !w.Hook.Hooking, 120);
        Assert.True(Vector3.Distance(Landing(10f), w.Player.Transform.Position) < 0.01f, $"the pull ended at {w.Player.Transform.Position}");
    }

    [Theory]
    [InlineData(0f, 0.9f)]   // ahead: the camera rests 0.6 m behind the player, nearer the player than the face
    [InlineData(90f, 1.5f)]  // to the right: the camera's offset runs along the face
    [InlineData(180f, 2.1f)] // behind: the camera rests 0.6 m nearer the face than the player
    public void APull_EndsOffTheWall_JustFarEnoughThatTheCameraRestsOneAndAHalfMetresInFront(float yaw, float least)
    {
        // A 0.2 m board 10 m from the camera in the direction of the yaw, across the view.
        var turn = Angles.FromEuler(0f, yaw, 0f);
        // The centre lies 10.1 m out because the board is 0.2 m thick, which puts its near face at
        // 10 m.
        var centre = WeaponLevel.CameraStart + Vector3.Transform(new Vector3(0f, 0f, 10.1f), turn);
        var board = $$"""
            { "name": "Board", "tag": "HookWall", "position": [{{WeaponLevel.F(centre.X)}}, {{WeaponLevel.F(centre.Y)}}, {{WeaponLevel.F(centre.Z)}}],
              "rotation": [0, {{WeaponLevel.F(yaw)}}, 0], "scale": [6, 3, 0.2], "components": [ { "type": "BoxCollider" } ] }
            """;
        using var w = WeaponLevel.Start(board);
        w.Camera.Transform.Rotation = turn;
        // One step lets the view ray follow the new rotation; before it, LastHit would still
        // belong to the start view.
        w.T.Step();
        var hit = w.Hook.LastHit;
        Assert.Equal("Board", hit.Transform.Object.Name);
        w.Tap(WeaponLevel.Centre);
        w.T.Step(4);
        w.T.StepUntil(() => w.Hook.Hooking, 60);
        w.T.StepUntil(() => !w.Hook.Hooking, 120);

        var landing = w.Player.Transform.Position;
        // The player's distance from the face along its normal. The camera needs 1.5 m, and its
        // 0.6 m offset from the player is taken off when it points away from the wall (0.9), added
        // when it points at the wall (2.1) and makes no difference along the face (1.5).
        float standoff = Vector3.Dot(landing - hit.Point, hit.Normal);
        Assert.True(Vector3.Distance(hit.Point + hit.Normal * standoff, landing) < 1e-3f, "the pull ends on the wall's normal through the hit point");
        Assert.InRange(standoff, least, least + 0.15f);
        // The camera trails the player, so it gets six seconds to come to rest before its own
        // distance is measured.
        w.T.StepSeconds(6);
        var camera = w.Camera.Transform.Position;
        var collider = hit.Collider;
        float lens = 0.05f;
        Assert.True(collider.DistanceTo(camera) > lens, $"the resting camera is {collider.DistanceTo(camera):0.000} m from the board");
        float inFront = Vector3.Dot(camera - hit.Point, hit.Normal);
        Assert.True(inFront >= w.Hook.CameraStandoff - 1e-3f, $"the resting camera is {inFront:0.000} m in front of the board");
    }
}
