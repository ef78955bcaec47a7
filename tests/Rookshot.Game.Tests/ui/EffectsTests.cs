/*
 * Checks the confetti effects, the swaying tap hint and the single UI object by running the game
 * headlessly and stepping it frame by frame. Two tests build their world from fixtures, the others
 * start the real main scene. Each test owns its runtime and disposes it at the end, since the
 * camera, the game monitor and the UI are reached through static members.
 */
using Rookshot.Engine.Core;
using Rookshot.Engine.Presentation;
using Rookshot.Game.Tests.Support;
using Rookshot.Game.ui;

namespace Rookshot.Game.Tests.ui;

public class EffectsTests
{
    [Fact]
    public void FireConfeti_StartsTheActiveEffectsOnly()
    {
        // Automatic play is off, so an emitter found playing can have been started by FireConfeti
        // alone.
        const string Emitter = "{ \"type\": \"ParticleSystem\", \"_playOnCreate\": false }";
        // UnderOff carries no inactive flag itself. It is there to show that an inactive parent is
        // enough to keep an emitter silent.
        using var folder = new FixtureFolder().Scene("Effects", $$"""
            [ { "id": "fx", "name": "Effects", "components": [ { "type": "UIeffects" }, {{Emitter}} ], "children": [
                { "name": "On", "components": [ {{Emitter}} ] },
                { "name": "Off", "active": false, "components": [ {{Emitter}} ], "children": [
                    { "name": "UnderOff", "components": [ {{Emitter}} ] } ] } ] } ]
            """);
        using var t = GameWorld.Fixtures(folder);
        t.Runtime.Scenes.Load("Effects", Engine.Scenes.LoadMode.Single);
        t.Step();
        ParticleSystem Ps(string name) => t.Named(name).GetComponent<ParticleSystem>()!;

        t.Named("Effects").GetComponent<UIeffects>()!.FireConfeti();

        Assert.True(Ps("Effects").IsPlaying);
        Assert.True(Ps("On").IsPlaying);
        Assert.False(Ps("Off").IsPlaying);
        Assert.False(Ps("UnderOff").IsPlaying);
    }

    [Fact]
    public void Win_FiresTheConfettiInFrontOfTheLevelsCamera()
    {
        using var t = MainScene.Start();
        t.Step();
        var effects = t.Named("UI Effects");
        var camera = Camera.Main!;
        // The effects object is expected two units along the camera's forward axis, before
        // anything has been fired.
        Assert.Equal(camera.Transform.Position + camera.Transform.Forward * 2f, effects.Transform.Position);

        GameMonitor().Win();
        t.Step(30);

        var bursts = effects.GetComponentsInChildren<ParticleSystem>();
        Assert.Equal(10, bursts.Count);
        Assert.All(bursts, p => Assert.True(p.ParticleCount > 0));
    }

    private static Rookshot.Game.game.GameMonitor GameMonitor() => Rookshot.Game.game.GameMonitor.Instance!;

    [Fact]
    public void HandTeacher_SwaysToItsMirrorImage_AndGoesAtTheFirstPress()
    {
        using var t = MainScene.Start();
        var hand = t.Named("Tap Hint");
        float x0 = 150f;
        t.Step(37);  // 0.65 s after its first frame
        Assert.Equal(-x0, hand.Transform.LocalPosition.X, 1);
        // At 60 frames a second, 39 frames are 0.65 s, the time of one crossing, so the hand is
        // back where it began.
        t.Step(39);
        Assert.Equal(x0, hand.Transform.LocalPosition.X, 1);

        // Input is queued for a frame number, and the coming frame is the one the next Step runs.
        t.Input.PointerDown(t.FrameCount + 1, 10, 10);
        t.Step();

        Assert.False(hand.IsAlive);
    }

    [Fact]
    public void ASecondUI_DestroysItsOwnObject()
    {
        using var t = GameWorld.Fixtures(new FixtureFolder());
        var first = new SceneObject("First").AddComponent<UI>();
        var second = new SceneObject("Second");
        second.AddComponent<UI>();

        Assert.True(first.IsAlive);
        Assert.False(second.IsAlive);
        Assert.Same(first, UI.Instance);
    }
}
