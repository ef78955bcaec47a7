/*
 * Tests keyframe playback: what pose a state gives at a time, how it ends or loops, and what
 * switching or replaying does. Most tests build the same small bird, play a state by name, step
 * the runtime and read the transforms the tracks drive. Play applies a pose at once, while
 * stepping moves the state time on by scaled game time. The last test loads states from scene JSON
 * instead of code.
 */
using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Presentation;
using Rookshot.Tests;

namespace Rookshot.Engine.Tests.Presentation;

public sealed class AnimatorTests
{
    /// <summary>A bird with a head child: "peck" nods the head once, "ruffle" loops the body's scale.</summary>
    private static Animator Bird()
    {
        var bird = new SceneObject("Bird");
        var head = new SceneObject("Head");
        head.Transform.SetParent(bird.Transform);
        head.Transform.LocalPosition = new Vector3(0, 1, 0);
        var animator = bird.AddComponent<Animator>();
        // Each key is a time followed by x, y and z. The position track ends at 0.5 s, half a
        // second before the rotation track, so it has to hold its last key for the rest of the
        // state.
        animator.AddState(new AnimatorState
        {
            name = "peck",
            loop = false,
            tracks =
            {
                new AnimationTrack { path = "Head", property = AnimatedProperty.LocalEulerAngles, keys = [new(0, 0, 0, 0), new(0.5f, 60, 0, 0), new(1, 0, 0, 0)] },
                new AnimationTrack { path = "Head", property = AnimatedProperty.LocalPosition, keys = [new(0, 0, 1, 0), new(0.5f, 0, 1, 0.5f)] },
            },
        });
        // Loop is left unset here, and the wrapping test relies on the default being to loop.
        animator.AddState(new AnimatorState
        {
            name = "ruffle",
            tracks = { new AnimationTrack { path = "", property = AnimatedProperty.LocalScale, keys = [new(0, 1, 1, 1), new(1, 2, 2, 2)] } },
        });
        // A state without tracks moves nothing itself, so after a switch to it the rest pose can
        // be seen.
        animator.AddState(new AnimatorState { name = "Idle" });
        return animator;
    }

    private static Transform Head(Animator a) => a.Transform.Find("Head")!;

    [Fact]
    public void Play_PosesAtOnce_ThenInterpolatesTheKeysOnGameTime()
    {
        using var t = new TestRuntime();
        var a = Bird();
        a.Play("peck", 0);
        Assert.Equal("peck", a.CurrentState);
        // Read before any step, so this pose comes from Play itself.
        Assert.Equal(0f, Head(a).LocalEulerAngles.X, 3);
        t.Step(15); // a quarter second: the first OnUpdate already runs in the first frame
        // Halfway from the key at 0 s to the one at 0.5 s: the angle is half of 60 and the z
        // offset half of 0.5.
        Assert.Equal(30f, Head(a).LocalEulerAngles.X, 1);
        Assert.Equal(0.25f, Head(a).LocalPosition.Z, 2);
        // With game time stopped, another 60 frames must leave the angle at 30.
        Time.Scale = 0f;
        t.Step(60);
        Assert.Equal(30f, Head(a).LocalEulerAngles.X, 1);
    }

    [Fact]
    public void NonLoopingState_HoldsItsLastPose_LoopingStateWraps()
    {
        using var t = new TestRuntime();
        var a = Bird();
        a.Play("peck");
        t.StepSeconds(2);
        Assert.Equal(0f, Head(a).LocalEulerAngles.X, 2);
        // Two seconds are well past the end. The rotation's last key is 0 and the position holds
        // the key from 0.5 s.
        Assert.Equal(new Vector3(0, 1, 0.5f), Head(a).LocalPosition);
        a.Play("ruffle");
        t.StepSeconds(1.25);
        // 1.25 s wraps to 0.25 s in the one second clip, which gives a scale of 1.25. Holding the
        // end would give 2.
        Assert.InRange(a.Transform.LocalScale.X, 1.2f, 1.3f);
    }

    [Fact]
    public void SwitchingState_PutsWhatTheOldOneMovedBackToItsRestPose()
    {
        using var t = new TestRuntime();
        var a = Bird();
        a.Play("peck");
        t.StepSeconds(0.5);
        // Makes sure the head has really moved, or the return to rest below would prove nothing.
        Assert.NotEqual(new Vector3(0, 1, 0), Head(a).LocalPosition);
        a.Play("Idle");
        // There is no step after Play, so the old state's changes are undone inside the call.
        Assert.Equal(new Vector3(0, 1, 0), Head(a).LocalPosition);
        Assert.Equal(Quaternion.Identity, Head(a).LocalRotation);
    }

    [Fact]
    public void PlayingTheStateAlreadyPlaying_GoesOn_UnlessAStartTimeIsGiven()
    {
        using var t = new TestRuntime();
        var a = Bird();
        a.Play("ruffle");
        t.StepSeconds(0.5);
        float time = a.StateTime;
        // Naming the running state again keeps its time, so code may call this repeatedly without
        // freezing the animation at its start.
        a.Play("ruffle");
        Assert.Equal(time, a.StateTime);
        // An explicit start time restarts even the running state, and the pose follows at once:
        // the scale is back at 1.
        a.Play("ruffle", 0, 0f);
        Assert.Equal(0f, a.StateTime);
        Assert.Equal(Vector3.One, a.Transform.LocalScale);
    }

    [Fact]
    public void UnknownState_ChangesNothing_AndIsLoggedOncePerName()
    {
        using var t = new TestRuntime();
        t.ExpectErrors();
        var a = Bird();
        a.Play("ruffle");
        a.Play("sing");
        a.Play("sing");
        Assert.Equal("ruffle", a.CurrentState);
        // Two failed calls leave one message, and the running state carries on.
        Assert.Equal(["Bird (Animator): no state named \"sing\""], t.Log.Errors);
        Assert.Throws<ArgumentOutOfRangeException>(() => a.Play("ruffle", 1));
    }

    [Fact]
    public void IntegerParameters_AreKept()
    {
        using var t = new TestRuntime();
        var a = Bird();
        // A parameter that was never set reads as 0 and does not throw.
        Assert.Equal(0, a.GetInteger("mood"));
        a.SetInteger("mood", 3);
        Assert.Equal(3, a.GetInteger("mood"));
    }

    [Fact]
    public void StatesInSceneData_AreClipsOfChildTracks_AndTheDefaultStatePlaysOnCreation()
    {
        using var folder = new Scenes.SceneFolder().Scene("Crow", """
            [ { "name": "Crow", "components": [ { "type": "Animator", "_defaultState": "Idle", "_states": [
                { "name": "Idle", "loop": true, "tracks": [
                  { "path": "Body/Wing", "property": "LocalEulerAngles", "keys": [[0, 0, 0, 0], [1, 0, 0, 90]] } ] },
                { "name": "fly", "speed": 2, "tracks": [] } ] } ],
                "children": [ { "name": "Body", "children": [ { "name": "Wing" } ] } ] } ]
            """);
        using var t = new TestRuntime(sceneFolder: folder.Path);
        t.Runtime.Scenes.Load("Crow");
        // One step lets the default state start before it is read; no test code calls Play here.
        t.Step();
        var a = t.Runtime.FindFirst<Animator>()!;
        Assert.Equal("Idle", a.CurrentState);
        t.StepSeconds(0.5);
        // The wing turns 90 degrees in a second, so 0.5 s gives 45. The range leaves room for the
        // extra frame stepped above, about 46.5.
        Assert.InRange(a.Transform.Find("Body/Wing")!.LocalEulerAngles.Z, 44f, 48f);
        Assert.Equal(2f, a.States[1].speed);
    }
}
