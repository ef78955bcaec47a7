/*
 * Feeds pointer input to a UserInputHandler frame by frame and checks which presses reach the
 * Mediator as a SingleClickCommand, and how Clicked and ClickTime track presses towards a double
 * tap. The constructor adds the handler, subscribes a callback that records the frame of each tap
 * and steps five frames, so tests start from a running scene. Input is scheduled for FrameCount +
 * 1, the frame that the next step runs.
 */
using Rookshot.Engine.Core;
using Rookshot.Game.services;
using Rookshot.Tests;

namespace Rookshot.Game.Tests.services;

public sealed class UserInputHandlerTests : IDisposable
{
    /// <summary>
    /// Created by its initialiser, so the runtime exists before the constructor body adds the
    /// handler's object.
    /// </summary>
    private readonly TestRuntime _t = new();
    private readonly UserInputHandler _handler;
    private readonly MediatorCallback<SingleClickCommand> _onTap;
    private readonly List<long> _tapFrames = new();

    public UserInputHandlerTests()
    {
        _handler = new SceneObject("input").AddComponent<UserInputHandler>();
        _onTap = _ => _tapFrames.Add(_t.FrameCount);
        Mediator.Subscribe(_onTap);
        _t.Step(5);
    }

    public void Dispose()
    {
        // The Mediator is static and outlives the test; without this, later taps would still call
        // a callback that reads a disposed runtime.
        Mediator.DeleteSubscriber(_onTap);
        _t.Dispose();
    }

    /// <summary>Holds the pointer through frames of the given lengths (the press frame first), then releases it.</summary>
    private void Press(params float[] heldFrames)
    {
        _t.Input.PointerDown(_t.FrameCount + 1, 270, 480);
        foreach (var d in heldFrames) _t.Runtime.Step(d);
        // The release is only scheduled here. The caller must step once more before the handler
        // sees it.
        _t.Input.PointerUp(_t.FrameCount + 1, 270, 480);
    }

    private static float[] Frames(int count) => Enumerable.Repeat(TestRuntime.Frame, count).ToArray();

    /// <summary>
    /// The limit is on time, not on frames: 0.15 s is a tap in two frames or in nine, while 0.16 s
    /// is not, and ten frames are already 0.167 s.
    /// </summary>
    public static TheoryData<string, float[], bool> Holds => new()
    {
        { "one frame", Frames(1), true },
        { "0.15 s in two frames", [0.1f, 0.05f], true },
        { "0.15 s in nine frames", Frames(9), true },
        { "0.16 s in two frames", [0.1f, 0.06f], false },
        { "ten frames", Frames(10), false },
        { "a second", Frames(60), false },
    };

    [Theory]
    [MemberData(nameof(Holds))]
    public void Release_PublishesOneTap_OnlyWhenThePressWasShort(string hold, float[] heldFrames, bool tap)
    {
        Press(heldFrames);
        // Nothing is published while the pointer is down.
        Assert.Empty(_tapFrames);

        _t.Step();
        long releaseFrame = _t.FrameCount;
        _t.Step(30);

        Assert.True(tap == (_tapFrames.Count == 1), hold);
        // Also catches a long press that published several taps, which the comparison above would
        // let through.
        Assert.True(_tapFrames.Count <= 1, hold);
        // The tap goes out on the release frame itself, without waiting to see whether a second
        // one follows.
        if (tap) Assert.Equal(releaseFrame, _tapFrames[0]);
    }

    [Fact]
    public void HeldPress_DoesNotGrow_WhileTimeStandsStill()
    {
        Time.Scale = 0f;
        _t.Step();
        // 120 frames would be two seconds, but at scale zero the held time stays at zero, so the
        // release still counts as a tap.
        Press(Frames(120));
        _t.Step();

        Assert.Single(_tapFrames);
    }

    [Fact]
    public void LongPress_PublishesNothing_AndTheNextShortOneStillDoes()
    {
        Press(Frames(30));
        _t.Step(20);
        Assert.Empty(_tapFrames);

        // Three frames are 0.05 s. Held time left over from the 0.5 s press would push this one
        // over the limit.
        Press(Frames(3));
        _t.Step(20);
        Assert.Single(_tapFrames);
    }

    [Fact]
    public void TwoTaps_0_3sApart_AreTwoTaps_AndClearTheCountAtTheSecondPress()
    {
        _t.Input.Tap(_t.FrameCount + 1, 270, 480, holdFrames: 2);
        // Only the press has happened so far: the count rises on pressing, not on release.
        _t.Step();
        Assert.Equal(1f, _handler.Clicked);
        Assert.Equal(Time.Now, _handler.ClickTime);

        // The second press lands 17 + 1 = 18 frames, or 0.3 s, after the first. It resets both
        // values, yet both taps are published.
        _t.Step(17);
        _t.Input.Tap(_t.FrameCount + 1, 270, 480, holdFrames: 2);
        _t.Step();
        Assert.Equal(0f, _handler.Clicked);
        Assert.Equal(0f, _handler.ClickTime);

        _t.Step(10);
        Assert.Equal(2, _tapFrames.Count);
    }

    [Fact]
    public void Presses_0_5sApart_AreNeverADoubleTap()
    {
        _t.Input.Tap(_t.FrameCount + 1, 270, 480, holdFrames: 2);
        _t.Step();
        float first = _handler.ClickTime;

        _t.Step(22); // 0.383 s after the press: still counting
        Assert.Equal(1f, _handler.Clicked);
        _t.Step(3); // 0.433 s: the window has passed
        Assert.Equal(0f, _handler.Clicked);
        // When the window passes, only the count is cleared; the time of the first press stays.
        Assert.Equal(first, _handler.ClickTime);

        // The second press lands 22 + 3 + 4 + 1 = 30 frames after the first, which is 0.5 s.
        _t.Step(4);
        _t.Input.Tap(_t.FrameCount + 1, 270, 480, holdFrames: 2);
        _t.Step(); // 0.5 s after the first press: a fresh first press, not a detection
        Assert.Equal(1f, _handler.Clicked);
        Assert.Equal(Time.Now, _handler.ClickTime);
        Assert.NotEqual(first, _handler.ClickTime);
    }
}
