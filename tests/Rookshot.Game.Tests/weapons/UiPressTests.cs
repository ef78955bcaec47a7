/*
 * Checks which presses the weapons and the look must ignore: those that begin on a button and
 * those that touch a pause. Most tests also make the same gesture off the button or after the
 * pause and expect it to work, so that a dead input path cannot pass for a correct refusal. The
 * last test repeats the pause in the main scene, through its own buttons and GameMonitor; the
 * others use a WeaponLevel and set Time.Scale directly.
 */
using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Game.game;
using Rookshot.Game.Tests.Support;

namespace Rookshot.Game.Tests.weapons;

/// <summary>A click on the UI, or any click while the game is paused, reaches neither weapon nor the look.</summary>
public class UiPressTests
{
    /// <summary>A button at the centre of the screen (x 220..320, y 455..505 at 540 × 960).</summary>
    private const string CentreButton = """
        { "name": "Canvas", "components": [ { "type": "RectTransform" }, { "type": "Canvas" } ],
          "children": [ { "name": "Centre Button", "components": [
            { "type": "RectTransform", "_sizeDelta": [200, 100] }, { "type": "Image" }, { "type": "Button" } ] } ] }
        """;

    /// <summary>
    /// On the screen's centre line but 155 px below the button's lower edge.
    /// </summary>
    private static readonly Vector2 OffButton = new(270f, 300f);

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void ATapOnAButton_FiresNoShell(bool onButton, int shells)
    {
        using var w = WeaponLevel.Start(CentreButton, frames: 3);
        w.Tap(onButton ? WeaponLevel.Centre : OffButton);
        w.T.StepSeconds(0.6);
        Assert.Equal(shells, w.FlyingShells);
    }

    [Fact]
    public void ADragThatBeginsOnAButton_TurnsNothing_AndItsReleaseThrowsNoHook()
    {
        using var w = WeaponLevel.Start(WeaponLevel.Wall(10f) + "," + CentreButton, frames: 3);
        var camera = w.Camera.Transform;
        var before = camera.Rotation;
        long f = w.T.FrameCount + 1;
        // The drag ends at x = 330, outside the button's 220..320, so the release is not over the
        // UI. Where the press began has to decide.
        w.T.Input.PointerDown(f, 270f, 480f).PointerMove(f + 1, 300f, 470f).PointerMove(f + 2, 330f, 460f).PointerUp(f + 20, 330f, 460f);
        w.T.Step(40);
        Assert.Equal(before, camera.Rotation);
        Assert.False(w.Hook.Hooking);
        Assert.Equal(0, w.T.Runtime.Haptics.LightCount);

        // The same drag begun off the button turns the view.
        f = w.T.FrameCount + 1;
        // The same 60 px right and 20 px down, begun at y = 300.
        w.T.Input.PointerDown(f, 270f, 300f).PointerMove(f + 1, 300f, 290f).PointerMove(f + 2, 330f, 280f).PointerUp(f + 20, 330f, 280f);
        w.T.Step(25);
        Assert.NotEqual(before, camera.Rotation);
    }

    [Fact]
    public void TapsWhilePaused_FireNothing_NotEvenOnceTheGameResumes()
    {
        // At x = 30 the wall is far outside the view, which leaves the slingshot in hand.
        using var w = WeaponLevel.Start(WeaponLevel.Wall(10f, x: 30f), frames: 3);
        Time.Scale = 0f;
        w.T.Step();
        w.Tap(OffButton);
        // Plays the whole tap, press and release, inside the pause.
        w.T.Step(6);
        // Pressed while paused, released once running again.
        w.T.Input.PointerDown(w.T.FrameCount + 1, OffButton.X, OffButton.Y);
        w.T.Step(2);
        Time.Scale = 1f;
        w.T.Step();
        // The release comes with time running, so it is the paused press that must rule this tap
        // out.
        w.T.Input.PointerUp(w.T.FrameCount + 1, OffButton.X, OffButton.Y);
        w.T.StepSeconds(0.6);
        Assert.Equal(0, w.FlyingShells);
        Assert.False(w.Rogatka.Busy);

        w.Tap(OffButton);
        // Proves that the ignored presses left nothing behind that blocks a later tap.
        w.T.StepSeconds(0.6);
        Assert.Equal(1, w.FlyingShells);
    }

    [Fact]
    public void AReleaseOnAWallWhilePaused_ThrowsNoHook()
    {
        using var w = WeaponLevel.Start(WeaponLevel.Wall(10f), frames: 3);
        Time.Scale = 0f;
        w.T.Step();
        w.Tap(WeaponLevel.Centre);
        w.T.Step(6);
        Time.Scale = 1f;
        // Long enough for a throw put off until the resume to show: the player would have been
        // pulled off the start position.
        w.T.StepSeconds(1.5);
        Assert.Equal(0, w.T.Runtime.Haptics.LightCount);
        Assert.Equal(WeaponLevel.PlayerStart, w.Player.Transform.Position);
    }

    [Fact]
    public void InTheGame_PauseThenResume_FireNothing_AndTheNextTapFires()
    {
        using var t = MainScene.Start();
        t.Step(30);
        // Counts as WeaponLevel.FlyingShells does, which is out of reach here because the main
        // scene runs without a WeaponLevel.
        int Shells() => t.Runtime.Objects.Count(o => o.IsAlive && o.Tag == "Shell" && o.GetComponent<Engine.Physics.Rigidbody>() is not null);

        t.Tap(t.Named("Pause Button"));
        Assert.True(GameMonitor.Instance!.IsOnPause);
        t.Step(60);
        t.Tap(t.Named("Resume Button"));
        Assert.False(GameMonitor.Instance.IsOnPause);
        // The clicks on Pause and Resume are taps as well; a second is ample for either to have
        // launched a shell.
        t.StepSeconds(1);
        Assert.Equal(0, Shells());

        t.Input.Tap(t.FrameCount + 1, 270f, 760f);
        t.StepSeconds(0.4);
        Assert.Equal(1, Shells());
    }
}
