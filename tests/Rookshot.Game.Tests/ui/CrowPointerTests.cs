using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Interface;
using Rookshot.Engine.Mathematics;
using Rookshot.Engine.Physics;
using Rookshot.Engine.Presentation;
using Rookshot.Engine.Services;
using Rookshot.Game.birds;
using Rookshot.Game.Tests.Support;
using Rookshot.Game.ui;
using Rookshot.Game.weapons;
using Rookshot.Tests;

namespace Rookshot.Game.Tests.ui;

/// <summary>What the crow pointer says, and the hints over crows, on the real main scene and levels.</summary>
public class CrowPointerTests
{
    private static TestRuntime Level(int level)
    {
        var t = GameWorld.Assets();
        t.SetProgress(level, level);
        Prefs.SetInt(HookHint.LearnedKey, 1);
        t.Runtime.Scenes.Load("Main", Engine.Scenes.LoadMode.Single);
        t.Step(4);
        return t;
    }

    private static Transform View => Camera.Main!.Transform;

    private static void Look(TestRuntime t, float pitch, float yaw, int frames = 2)
    {
        View.Rotation = Angles.FromEuler(pitch, yaw, 0f);
        t.Step(frames);
    }

    private static Rect Area(CrowPointer pointer) => HudSafeArea.In(pointer.Object.GetComponent<Canvas>()!);

    private static void Kill(TestRuntime t, string crow)
    {
        var o = t.Named(crow);
        LevelLoop.Instance!.OnCrowKilled(o.Transform);
        SceneObject.Destroy(o);
    }

    // Level1's crows stand ahead (+z): turned to +x they are on the left, to -x on the right, and
    // behind on the left. Tipping the view up or down must not move the pointer off that side.
    [Theory]
    [InlineData(90f, PointerSide.Left)]
    [InlineData(-90f, PointerSide.Right)]
    [InlineData(150f, PointerSide.Left)]
    [InlineData(-150f, PointerSide.Right)]
    public void Pointer_KeepsTheSideOfTheCrowsBearing_HoweverFarTheViewTipsUpOrDown(float yaw, PointerSide side)
    {
        using var t = Level(1);
        var pointer = t.The<CrowPointer>();
        var area = Area(pointer);
        foreach (float pitch in new[] { -70f, -35f, 0f, 35f, 70f })
        {
            Look(t, pitch, yaw);
            Assert.True(pointer.Shown, $"pitch {pitch}");
            Assert.Equal(side, pointer.Side);
            var at = pointer.Pointer!.AnchoredPosition;
            float edge = side == PointerSide.Left ? area.X + 90f : area.XMax - 90f;
            Assert.True(MathF.Abs(at.X - edge) < 1f, $"pitch {pitch}: pointer at {at}, the {side} edge is at x {edge}");
            Assert.InRange(at.Y, area.Y + 89f, area.YMax - 89f);
            var head = Vector3.Transform(Vector3.UnitX, t.Named("Crow Pointer Head").Transform.LocalRotation);
            Assert.Equal(side == PointerSide.Left ? -1f : 1f, head.X, 3);
        }
    }

    [Theory]
    [InlineData(-75f, PointerSide.Down)]  // looking at the sky: the crows ahead are below the view
    [InlineData(80f, PointerSide.Up)]     // looking at one's feet: above it
    public void Pointer_SaysUpOrDown_OnlyForCrowsAheadThatTheViewsHeightMisses(float pitch, PointerSide side)
    {
        using var t = Level(1);
        var pointer = t.The<CrowPointer>();
        Look(t, pitch, 0f);
        Assert.True(pointer.Shown);
        Assert.Equal(side, pointer.Side);
        var area = Area(pointer);
        var at = pointer.Pointer!.AnchoredPosition;
        Assert.Equal(side == PointerSide.Up ? area.YMax - 90f : area.Y + 90f, at.Y, 1);
    }

    // A target is put at a bearing off the view's heading; the pointer was on `was` before.
    [Theory]
    [InlineData(PointerSide.OnScreen, 2f, PointerSide.OnScreen)]   // just past the border: not yet
    [InlineData(PointerSide.OnScreen, 5f, PointerSide.Right)]
    [InlineData(PointerSide.Right, -2f, PointerSide.Right)]        // just back inside: it holds
    [InlineData(PointerSide.Right, -5f, PointerSide.OnScreen)]
    [InlineData(PointerSide.OnScreen, -5f, PointerSide.OnScreen)]
    public void Side_HoldsForAFewDegreesPastTheBorderOfTheView(PointerSide was, float pastBorder, PointerSide expected)
    {
        using var t = Level(1);
        var camera = Camera.Main!;
        View.Rotation = Angles.FromEuler(0f, 0f, 0f);
        float half = MathF.Atan(MathF.Tan(camera.FieldOfView * MathF.PI / 360f) * camera.Aspect) * 180f / MathF.PI;
        var player = t.The<Hook>().Transform.Position;
        float bearing = (half + pastBorder) * MathF.PI / 180f;
        var target = new Vector3(player.X + 10f * MathF.Sin(bearing), View.Position.Y, player.Z + 10f * MathF.Cos(bearing));
        Assert.Equal(expected, CrowPointer.SideOf(camera, player, target, was));
    }

    [Theory]
    [InlineData(PointerSide.Left, 178f, PointerSide.Left)]    // straight behind, a little to the right: still left
    [InlineData(PointerSide.Right, -178f, PointerSide.Right)]
    [InlineData(PointerSide.Left, 170f, PointerSide.Right)]   // clearly on the right
    public void Side_HoldsAcrossTheBack(PointerSide was, float bearingDegrees, PointerSide expected)
    {
        using var t = Level(1);
        View.Rotation = Angles.FromEuler(0f, 0f, 0f);
        var player = t.The<Hook>().Transform.Position;
        float b = bearingDegrees * MathF.PI / 180f;
        var target = player + new Vector3(10f * MathF.Sin(b), 0.5f, 10f * MathF.Cos(b));
        Assert.Equal(expected, CrowPointer.SideOf(Camera.Main!, player, target, was));
    }

    [Fact]
    public void Pointer_DoesNotFlicker_WhileTheViewWobblesAcrossTheBorderOfAHiddenCrow()
    {
        using var t = Level(3);
        var pointer = t.The<CrowPointer>();
        SceneObject.Destroy(t.Named("Hook Board"));
        foreach (var crow in new[] { "Crow 1", "Crow 2", "Crow 3", "Crow 5" }) Kill(t, crow);
        t.Step(2);
        // Crow 4 stands beyond the orchard wall: turn until it is past the left border, then wobble 2 degrees either side of it.
        var camera = Camera.Main!;
        float half = MathF.Atan(MathF.Tan(camera.FieldOfView * MathF.PI / 360f) * camera.Aspect) * 180f / MathF.PI;
        var to = t.Named("Crow 4").Transform.Position - t.The<Hook>().Transform.Position;
        float bearing = MathF.Atan2(to.X, to.Z) * 180f / MathF.PI;
        Look(t, 0f, bearing + half + 10f);
        Assert.Equal(PointerSide.Left, pointer.Side);
        for (int i = 0; i < 12; i++)
        {
            Look(t, 0f, bearing + half + (i % 2 == 0 ? -2f : 2f), frames: 1);
            Assert.True(pointer.Shown);
            Assert.Equal(PointerSide.Left, pointer.Side);
        }
    }

    [Fact]
    public void Pointer_ToACrowBehindAWall_WithNoBoardToHelp_TakesTheBehindLook()
    {
        using var t = Level(3);
        var pointer = t.The<CrowPointer>();
        SceneObject.Destroy(t.Named("Hook Board"));
        Kill(t, "Crow 1");
        Kill(t, "Crow 2");
        t.Step(2);
        // Crows 3 to 5 stand beyond the orchard wall, in the middle of the start view.
        Look(t, 0f, 0f);
        Assert.True(pointer.Shown);
        Assert.Equal(PointerLook.Behind, pointer.Look);
        Assert.Equal(PointerSide.OnScreen, pointer.Side);
        Assert.True(t.Named("Crow Pointer Wall").ActiveInHierarchy);
        Assert.NotEqual(t.Named("Crow Pointer Disc").GetComponent<Image>()!.OutlineColor, new Color(1f, 0.76f, 0.12f, 1f));

        // Turned away, it still says behind, from the edge.
        Look(t, 0f, 120f);
        Assert.Equal(PointerLook.Behind, pointer.Look);
        Assert.Equal(PointerSide.Left, pointer.Side);
    }

    [Fact]
    public void Pointer_ToACrowThatCanBeSeen_HasTheCrowLook()
    {
        using var t = Level(1);
        var pointer = t.The<CrowPointer>();
        Look(t, 0f, 180f);
        Assert.Equal(PointerLook.Crow, pointer.Look);
        Assert.False(t.Named("Crow Pointer Wall").ActiveInHierarchy);
        Assert.False(t.Named("Crow Pointer Board").ActiveInHierarchy);
    }

    [Fact]
    public void Pointer_LeadsToTheBoard_OnceNoCrowCanBeSeenFromWhereThePlayerStands_AndHidesWhenItIsInView()
    {
        using var t = Level(3);
        var pointer = t.The<CrowPointer>();
        Kill(t, "Crow 1");
        Kill(t, "Crow 2");
        Look(t, 0f, 120f);
        Assert.True(pointer.Shown);
        Assert.Equal(PointerLook.Board, pointer.Look);
        var board = t.Named("Hook Board");
        Assert.Same(board, pointer.Board!.Object);
        Assert.Null(pointer.Target);
        Assert.True(t.Named("Crow Pointer Board").ActiveInHierarchy);
        // The board is ahead and a little to the right (+x): turned 120 degrees right, it is on the left.
        Assert.Equal(PointerSide.Left, pointer.Side);

        View.Rotation = Angles.LookRotation(board.Transform.Position - View.Position, Vector3.UnitY);
        t.Step(2);
        Assert.False(pointer.Shown);
    }

    [Fact]
    public void Pointer_FindsTheBoardAgain_AfterAPullToIt()
    {
        using var t = Level(3);
        var pointer = t.The<CrowPointer>();
        Kill(t, "Crow 1");
        Kill(t, "Crow 2");
        var hook = t.The<Hook>();
        var board = t.Named("Hook Board");
        View.Rotation = Angles.LookRotation(board.Transform.Position - View.Position, Vector3.UnitY);
        t.Step(2);
        hook.HookPlayerToPoint(hook.LastHit, t.The<WeaponSwitcher>());
        t.StepSeconds(1.5);
        // From the board the crows beyond the wall can be seen: the pointer is back to a crow.
        Look(t, 0f, 200f);
        Assert.True(pointer.Shown);
        Assert.Equal(PointerLook.Crow, pointer.Look);
        Assert.NotNull(pointer.Target);
    }

    [Fact]
    public void TapHint_GoesWhenItsCrowIsDead_NotWhenAnotherIs()
    {
        using var t = Level(1);
        var hand = t.The<UiHandTeacher>();
        var shown = hand.Crow;
        Assert.NotNull(shown);
        var other = LevelLoop.Instance!.Birds.First(c => c != shown);
        Kill(t, other.Object.Name);
        t.Step(2);
        Assert.True(hand.IsAlive);
        Kill(t, shown!.Object.Name);
        t.Step(2);
        Assert.False(hand.IsAlive);
    }

    [Fact]
    public void HintArrowOverACrow_GoesOnceItsCrowIsReportedKilled()
    {
        using var t = Level(1);
        var arrow = t.Named("Crow 1 Hint");
        // Reported, its body not yet gone.
        LevelLoop.Instance!.OnCrowKilled(t.Named("Crow 1").Transform);
        t.Step(2);
        Assert.False(arrow.IsAlive);
    }

    [Fact]
    public void HintArrow_UnderTheHudButtons_IsNotDrawn_AndIsBackInThePlayView()
    {
        using var t = Level(1);
        var arrow = t.Named("Crow 1 Hint").GetComponent<HintArrow>()!;
        Look(t, 0f, 0f);
        Assert.True(arrow.Drawn);
        // Tipped down until the arrow over the crow is under RETRY and the level bar.
        for (float pitch = 0f; pitch < 40f && arrow.Drawn; pitch += 1f) Look(t, pitch, 0f);
        Assert.False(arrow.Drawn);
        var screen = Camera.Main!.WorldToScreenPoint(arrow.Transform.Position);
        Assert.True(screen.Z > 0f && screen.Y < Camera.Main.PixelHeight, "the arrow is still on the screen, under the HUD");
        Look(t, 0f, 0f);
        Assert.True(arrow.Drawn);
    }

    [Fact]
    public void Notice_IsPlacedBelowTheButtons()
    {
        using var t = Level(1);
        var canvas = UIcontroller.Instance!.InGameUI!.Object.GetComponentInParent<Canvas>()!;
        var notice = t.Runtime.Notice.Placement;
        var mute = t.Named("Mute Button").Transform as RectTransform;
        Span<Vector3> corners = stackalloc Vector3[4];
        mute!.GetWorldCorners(corners);
        // GUI rows grow downward from the top; the button's lowest edge in GUI pixels:
        float muteBottom = canvas.Object.Runtime!.Options.ViewportHeight - corners[0].Y;
        Assert.True(notice.Y >= muteBottom, $"notice top {notice.Y}, SOUND ON reaches {muteBottom}");
    }
}
