using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Mathematics;
using Rookshot.Engine.Presentation;
using Rookshot.Engine.Services;
using Rookshot.Game.game;
using Rookshot.Game.Tests.Support;
using Rookshot.Game.ui;
using Rookshot.Game.weapons;
using Rookshot.Tests;

namespace Rookshot.Game.Tests.ui;

/// <summary>The reticle, the pointer to the nearest crow and the hook hint, on the real main scene and levels.</summary>
[Collection(AllocationCollection.Name)]
public class GuideTests
{
    private static readonly Color HookColor = new(1f, 0.76f, 0.12f, 1f);

    /// <summary>
    /// Progress and the learned key are written before the scene loads, so the level and its guides
    /// start from them. Level and maximum are set to the same number, which keeps the level from
    /// being limited by a lower maximum. The caller disposes the runtime.
    /// </summary>
    private static TestRuntime Level(int level, bool learned = false)
    {
        var t = GameWorld.Assets();
        t.SetProgress(level, level);
        if (learned) Prefs.SetInt(HookHint.LearnedKey, 1);
        t.Runtime.Scenes.Load("Main", Engine.Scenes.LoadMode.Single);
        t.Step(4);
        return t;
    }

    private static Transform Camera(TestRuntime t) => Engine.Presentation.Camera.Main!.Transform;

    /// <summary>
    /// Aims the camera at a world point, then runs two frames so that the hook and the guides see
    /// the new view before a test reads them.
    /// </summary>
    private static void Face(TestRuntime t, Vector3 point)
    {
        Camera(t).Rotation = Angles.LookRotation(point - Camera(t).Position, Vector3.UnitY);
        t.Step(2);
    }

    [Fact]
    public void Reticle_ShowsInPlay_TakesTheHookColourOnABoard_AndHidesInMenus()
    {
        using var t = Level(3);
        var reticle = t.The<Reticle>();
        Assert.True(reticle.Shown);
        Assert.Equal(Color.White, reticle.Mark!.Color);

        // The board must really be in the hook's reach for the colour to mean anything, hence the
        // check of TargetsWall before the reticle's colour.
        Face(t, t.Named("Hook Board").Transform.Position);
        Assert.True(t.The<Hook>().TargetsWall);
        Assert.Equal(HookColor, reticle.Mark.Color);

        UIcontroller.Instance!.ShowMenu<PauseMenu>();
        t.Step(2);
        Assert.False(reticle.Shown);
        UIcontroller.Instance.HideMenu<PauseMenu>();
        GameMonitor.Instance!.UnPause();
        t.Step(2);
        Assert.True(reticle.Shown);
        GameMonitor.Instance.Win();
        t.Step(2);
        Assert.False(reticle.Shown);
    }

    [Theory]
    [InlineData(0f, false)]   // the crows of the start stand ahead
    [InlineData(90f, true)]   // they are to the left
    [InlineData(-90f, true)]  // to the right
    [InlineData(180f, true)]  // behind
    public void CrowPointer_ShowsOnlyWithNoCrowInView_AtTheEdgeOnTheNearestCrowsSide(float yaw, bool shown)
    {
        using var t = Level(1);
        var pointer = t.The<CrowPointer>();
        Camera(t).Rotation = Angles.FromEuler(0f, yaw, 0f);
        t.Step(2);
        Assert.Equal(shown, pointer.Shown);
        if (!shown) return;

        var eye = Camera(t).Position;
        var nearest = Rookshot.Game.birds.LevelLoop.Instance!.GetNearestBirdTransform(t.The<Hook>().Transform.Position);
        Assert.Same(nearest, pointer.Target);
        // Where the crow lies across the view, the pointer sits at that edge, its head turned that way.
        var local = Vector3.Transform(nearest!.Position - eye, Quaternion.Inverse(Camera(t).Rotation));
        var at = pointer.Pointer!.AnchoredPosition;
        Assert.True(Math.Sign(at.X) == Math.Sign(local.X) || Math.Abs(local.X) < 0.5f, $"pointer at {at}, crow at {local}");
        // On the frame 90 units inside the play view the HUD leaves free, its head turned outward.
        var area = HudSafeArea.In(pointer.Object.GetComponent<Engine.Interface.Canvas>()!);
        var centre = new Vector2(area.X + area.Width * 0.5f, area.Y + area.Height * 0.5f);
        Assert.True(Math.Abs(Math.Abs(at.X - centre.X) - (area.Width * 0.5f - 90f)) < 1f || Math.Abs(Math.Abs(at.Y - centre.Y) - (area.Height * 0.5f - 90f)) < 1f, $"pointer at {at} is not on the edge frame");
        var head = Vector3.Transform(Vector3.UnitX, t.Named("Crow Pointer Head").Transform.LocalRotation);
        Assert.True(Vector2.Dot(Vector2.Normalize(new Vector2(head.X, head.Y)), Vector2.Normalize(at - centre)) > 0.7f);
    }

    [Fact]
    public void CrowPointer_ShowsWhenTheCrowsOnScreenAreAllBehindAWall()
    {
        // Marking the hook as learned keeps its hint out of this level, which has a board.
        using var t = Level(3, learned: true);
        var pointer = t.The<CrowPointer>();
        foreach (var crow in new[] { "Crow 1", "Crow 2" }) SceneObject.Destroy(t.Named(crow));
        t.Step(2);
        // Crows 3 to 5 stand beyond the orchard wall, in the middle of the start view.
        Assert.True(pointer.Shown);
    }

    [Fact]
    public void HookHint_ComesInTheFirstLevelWithABoard_AfterTheTapHint_AndGoesForGoodWithTheFirstPull()
    {
        using var t = Level(3);
        var hint = t.The<HookHint>();
        Assert.False(hint.Shown);  // the tap hint is still up
        SceneObject.Destroy(t.The<UiHandTeacher>().Object);
        t.Step(2);
        Assert.False(hint.Shown);  // the crows by the wall are still in sight
        t.KillCrowsInSight();
        Assert.True(hint.Shown);

        var hook = t.The<Hook>();
        Face(t, t.Named("Hook Board").Transform.Position);
        hook.HookPlayerToPoint(hook.LastHit, t.The<WeaponSwitcher>());
        t.Step(2);
        Assert.False(hint.Shown);
        Assert.Equal(1, Prefs.GetInt(HookHint.LearnedKey));
        t.StepSeconds(2);
        Assert.False(hint.Shown);
    }

    [Theory]
    [InlineData(1, false)]  // nothing to hook
    [InlineData(3, true)]
    public void HookHint_NeedsABoard_AndStaysAwayOnceLearned(int level, bool learned)
    {
        // The two rows isolate the two conditions: level 1 has no board although nothing is
        // learned, and level 3 has one but the learned key is set. The tap hint is removed in
        // both, so it cannot be the reason for the hint's absence.
        using var t = Level(level, learned);
        SceneObject.Destroy(t.The<UiHandTeacher>().Object);
        t.StepSeconds(1);
        Assert.False(t.The<HookHint>().Shown);
    }

    [Fact]
    public void Guides_AtWork_AllocateNothingInSteadyPlay()
    {
        using var t = Level(3);
        SceneObject.Destroy(t.The<UiHandTeacher>().Object);
        var pointer = t.The<CrowPointer>();
        var hint = t.The<HookHint>();

        void NoAllocations(string what)
        {
            t.Step(200);
            Assert.True(t.The<Reticle>().Shown, what);
            long before = GC.GetAllocatedBytesForCurrentThread();
            t.Step(300);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        // The board in view, the crows in sight off to the left: the pointer leads to them, the hand waits.
        Camera(t).Rotation = Angles.FromEuler(4f, 20f, 0f);
        t.Step(2);
        Assert.True(pointer.Shown && pointer.Look == PointerLook.Crow && !hint.Shown);
        NoAllocations("the pointer to a crow");

        // Those crows shot: the hand on the board.
        t.KillCrowsInSight();
        NoAllocations("the hook hint");
        Assert.True(hint.Shown && !pointer.Shown);

        // Turned away from the board: the pointer leads back to it.
        Camera(t).Rotation = Angles.FromEuler(4f, -60f, 0f);
        t.Step(2);
        NoAllocations("the pointer to the board");
        Assert.True(pointer.Shown && pointer.Look == PointerLook.Board && !hint.Shown);
    }
}
