using Rookshot.Game.Tests.Support;
using Rookshot.Tests;

namespace Rookshot.Game.Tests.Playthrough;

[Collection(AllocationCollection.Name)]
public class SteadyPlayTests
{
    // A level in play with no kill, shot, scene change or popup, and the overlay off: nothing may be
    // allocated, or the collector will stutter the game sooner or later.
    [Fact]
    public void SteadyPlay_OnTheMainSceneAndALevel_AllocatesNothing()
    {
        using var t = MainScene.Start();
        t.Step(200);

        long before = GC.GetAllocatedBytesForCurrentThread();
        t.Step(300);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }

    [Fact]
    public void SteadyPlay_ReachedFromTheStartMenu_WithTheSoundAndSettingsFollowed_AllocatesNothing()
    {
        // The way a player gets there: the audio manager comes along, following the volumes and
        // the mute every frame, and the HUD's mute button shows its state.
        using var t = GameWorld.Assets();
        t.Runtime.Scenes.Load("StartMenuScene", Engine.Scenes.LoadMode.Single);
        t.Step(2);
        t.Tap(t.Named("Play Button"));
        t.Step(200);
        Assert.NotNull(Game.services.AudioManager.Instance);

        long before = GC.GetAllocatedBytesForCurrentThread();
        t.Step(300);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}
