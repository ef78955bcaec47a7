using Rookshot.Game.Tests.Support;

namespace Rookshot.Game.Tests.Playthrough;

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
}
