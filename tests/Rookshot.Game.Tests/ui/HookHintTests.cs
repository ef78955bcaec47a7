using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Interface;
using Rookshot.Engine.Mathematics;
using Rookshot.Engine.Presentation;
using Rookshot.Engine.Services;
using Rookshot.Game.birds;
using Rookshot.Game.game;
using Rookshot.Game.services;
using Rookshot.Game.Tests.Support;
using Rookshot.Game.ui;
using Rookshot.Game.weapons;
using Rookshot.Tests;

namespace Rookshot.Game.Tests.ui;

/// <summary>The hook hint on the real levels: it shows a drag that really works, and only when it can.</summary>
public class HookHintTests
{
    /// <summary>The level's start, the tap hint gone and, unless told otherwise, the crows in sight shot: where the hook is taught.</summary>
    private static TestRuntime Level(int level, int lookPercent = 100, bool shootFirst = true) => Level(level, lookPercent, out _, shootFirst);

    private static TestRuntime Level(int level, int lookPercent, out Color tapHandColor, bool shootFirst = true)
    {
        var t = GameWorld.Assets();
        t.SetProgress(level, level);
        GameSettings.LookSpeedPercent = lookPercent;
        t.Runtime.Scenes.Load("Main", Engine.Scenes.LoadMode.Single);
        t.Step(4);
        tapHandColor = t.Named("Palm Outline").GetComponent<Image>()!.Color;
        // The tap hint goes with the first press; one hand at a time.
        SceneObject.Destroy(t.The<UiHandTeacher>().Object);
        t.Step(2);
        if (shootFirst) Assert.NotEmpty(t.KillCrowsInSight());
        return t;
    }

    /// <summary>Presses at the hint's press point, moves to its release point over a second, holds as the hand does, lets go.</summary>
    private static void DragAsShown(TestRuntime t, HookHint hint)
    {
        var from = hint.PressPoint;
        var to = hint.ReleasePoint;
        long f = t.FrameCount + 1;
        t.Input.PointerDown(f, from.X, from.Y);
        const int moves = 60;
        for (int i = 1; i <= moves; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)moves);
            t.Input.PointerMove(f + i, p.X, p.Y);
        }
        int hold = (int)MathF.Ceiling(HookHint.HoldSeconds * 60f);
        t.Input.PointerUp(f + moves + hold, to.X, to.Y);
        t.Step(moves + hold);
    }

    [Theory]
    [InlineData(3, 100)]
    [InlineData(4, 100)]
    [InlineData(3, 250)]
    [InlineData(4, 60)]
    public void DoingWhatTheHandShows_ThrowsTheHook_AndPulls(int level, int lookPercent)
    {
        using var t = Level(level, lookPercent);
        var hint = t.The<HookHint>();
        // Level4 starts with its board just past the right edge: the player turns toward it first.
        if (level == 4) TurnBy(t, 6f);
        Assert.True(hint.Shown);
        var hook = t.The<Hook>();
        Assert.False(hook.TargetsWall);

        DragAsShown(t, hint);
        Assert.True(hook.TargetsWall, $"the view is not on a board after the drag {hint.PressPoint} -> {hint.ReleasePoint}");
        t.StepUntil(() => hook.Hooking, 90);
        t.Step();
        Assert.False(hint.Shown);
    }

    [Fact]
    public void TheDrag_IsAsLongAsTheTurnNeeds_AtTheLookSetting()
    {
        using var t = Level(3, 100);
        var at1 = t.The<HookHint>().ReleasePoint - t.The<HookHint>().PressPoint;
        using var t2 = Level(3, 200);
        var at2 = t2.The<HookHint>().ReleasePoint - t2.The<HookHint>().PressPoint;
        Assert.True(at1.Length() > 10f);
        Assert.Equal(at1.X / 2f, at2.X, 1);
        Assert.Equal(at1.Y / 2f, at2.Y, 1);
    }

    private static void TurnBy(TestRuntime t, float yaw)
    {
        var camera = Camera.Main!.Transform;
        var e = camera.EulerAngles;
        camera.Rotation = Angles.FromEuler(e.X, e.Y + yaw, 0f);
        t.Step(2);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void ABoardOnScreen_NoHand_WhileACrowIsInSight_UntilTheLastOfThemIsShot(int level)
    {
        // Following the hand here would pull the player away from crows seen only from the start.
        using var t = Level(level, shootFirst: false);
        if (level == 4) TurnBy(t, 6f);
        var hint = t.The<HookHint>();
        var pointer = t.The<CrowPointer>();
        var board = Camera.Main!.WorldToScreenPoint(t.Named("Hook Board").Transform.Position);
        Assert.True(board.Z > 0f && board.X is > 0f and < 540f && board.Y is > 0f and < 960f, $"the board is off the screen at {board}");

        var eye = Camera.Main.Transform.Position;
        var inSight = LevelLoop.Instance!.Birds
            .Where(c => LevelSurvey.Sees(eye, c.Object.GetComponent<BirdOnCollision>()!))
            .OrderBy(c => Vector3.Distance(eye, c.Position)).ToList();
        Assert.True(inSight.Count >= 2, $"Level{level} starts with {inSight.Count} crow(s) in sight");
        foreach (var crow in inSight)
        {
            t.StepSeconds(1);
            Assert.True(pointer.CrowInSight);
            Assert.False(hint.Shown, $"the hand shows with {crow.Object.Name} still in sight");
            LevelLoop.Instance.OnCrowKilled(crow);
            SceneObject.Destroy(crow.Object);
        }
        t.Step(2);
        Assert.False(pointer.CrowInSight);
        Assert.True(hint.Shown);
    }

    [Fact]
    public void NoBoardInView_NoHand_UntilTheViewFindsOne()
    {
        // Level4's board shows only as a sliver at the right edge: no hand on a blank wall.
        using var t = Level(4);
        var hint = t.The<HookHint>();
        t.StepSeconds(1);
        Assert.False(hint.Shown);
        TurnBy(t, 6f);
        Assert.True(hint.Shown);
        // Turned away mid-cycle, the hand goes at once.
        t.StepSeconds(0.5);
        TurnBy(t, -60f);
        Assert.False(hint.Shown);
    }

    [Fact]
    public void TheCaption_SaysItInWords_AndTheHandIsNotTheTapHand()
    {
        using var t = Level(3, 100, out var skin);
        var caption = t.Named("Hook Hint Caption");
        Assert.True(caption.ActiveInHierarchy);
        Assert.Equal("Turn until the ring is on the board — let go", caption.GetComponentInChildren<Text>()!.Value);
        var glove = t.Named("Hook Hint Palm").GetComponent<Image>()!.Color;
        Assert.True(MathF.Abs(glove.R - skin.R) + MathF.Abs(glove.G - skin.G) + MathF.Abs(glove.B - skin.B) > 0.5f);
    }
}
