using System.Numerics;
using Rookshot.Desktop.Platform;
using Rookshot.Engine.Input;

namespace Rookshot.Desktop.Tests.Platform;

public sealed class InputQueueTests
{
    /// <summary>
    /// Puts in the transitions ("P+" pointer press, "P-" its release, "Escape+" a key...) and hands
    /// them out frame by frame until the queue is empty: one string per frame.
    /// </summary>
    private static string[] Frames(string transitions, int capacity = InputQueue.DefaultCapacity)
    {
        var queue = new InputQueue(capacity);
        foreach (var t in transitions.Split(' ', StringSplitOptions.RemoveEmptyEntries)) Put(queue, t);
        var frames = new List<string>();
        while (queue.Count > 0 && frames.Count < 100)
        {
            frames.Add(TakeFrame(queue));
        }
        return frames.ToArray();
    }

    private static void Put(InputQueue queue, string t)
    {
        var key = t[..^1] == "P" ? Key.None : Enum.Parse<Key>(t[..^1]);
        if (t[^1] == '+') queue.Press(key, Vector2.Zero);
        else queue.Release(key, Vector2.Zero);
    }

    private static string TakeFrame(InputQueue queue)
    {
        queue.BeginFrame();
        var taken = new List<string>();
        while (queue.TryTake(out var t)) taken.Add((t.IsPointer ? "P" : t.Key.ToString()) + (t.Down ? "+" : "-"));
        return string.Join(" ", taken);
    }

    [Theory]
    // A click with no hold is a press on one frame and the release on the next; a double click is two taps.
    [InlineData("P+ P-", new[] { "P+", "P-" })]
    [InlineData("P+ P- P+ P-", new[] { "P+", "P-", "P+", "P-" })]
    // Different controls change on the same frame...
    [InlineData("P+ Escape+ P- Escape-", new[] { "P+ Escape+", "P- Escape-" })]
    // ...but nothing overtakes what came before it.
    [InlineData("P+ P- Escape+ Escape-", new[] { "P+", "P- Escape+", "Escape-" })]
    [InlineData("Escape+ Escape- P+ P- Escape+ Escape-", new[] { "Escape+", "Escape- P+", "P- Escape+", "Escape-" })]
    // A second press with no release between gets its release made up (raylib's key queue holds presses only).
    [InlineData("A+ A+ A-", new[] { "A+", "A-", "A+", "A-" })]
    // A release of a control that is not down (its press began on the letterbox bars) is ignored.
    [InlineData("P- A+ A-", new[] { "A+", "A-" })]
    [InlineData("P+ P- P-", new[] { "P+", "P-" })]
    public void HandsOutOneChangePerControlPerFrame_InOrder(string transitions, string[] expected) =>
        Assert.Equal(expected, Frames(transitions));

    [Theory]
    // Full: later clicks are dropped whole, press and release together.
    [InlineData("P+ P- P+ P- P+ P-", new[] { "P+", "P-", "P+", "P-" })]
    // A press is only taken with room for the release of everything held down: nothing is left stuck down.
    [InlineData("A+ B+ C+ A- B- C-", new[] { "A+ B+", "A- B-" })]
    public void WhenFull_DropsWholeClicks_AndNeverAReleaseOfAHeldControl(string transitions, string[] expected) =>
        Assert.Equal(expected, Frames(transitions, capacity: 4));

    [Fact]
    public void PressesAndReleasesKeepTheirPositions_AndHeldFollowsWhatWasHandedOut()
    {
        var queue = new InputQueue();
        queue.Press(Key.None, new Vector2(10, 20));
        queue.Release(Key.None, new Vector2(30, 40));
        Assert.False(queue.IsQueuedDown(Key.None));
        Assert.False(queue.IsHeld(Key.None));

        queue.BeginFrame();
        Assert.True(queue.TryTake(out var press));
        Assert.False(queue.TryTake(out _));
        Assert.Equal(new InputTransition(Key.None, true, new Vector2(10, 20)), press);
        Assert.True(queue.IsHeld(Key.None));

        // A second click that arrives meanwhile waits behind the first one's release.
        queue.Press(Key.None, new Vector2(50, 60));
        queue.BeginFrame();
        Assert.True(queue.TryTake(out var release));
        Assert.False(queue.TryTake(out _));
        Assert.Equal(new InputTransition(Key.None, false, new Vector2(30, 40)), release);
        Assert.False(queue.IsHeld(Key.None));
        queue.BeginFrame();
        Assert.True(queue.TryTake(out var second));
        Assert.Equal(new Vector2(50, 60), second.Position);
        Assert.True(queue.IsHeld(Key.None) && queue.IsQueuedDown(Key.None));
    }

    [Fact]
    public void EveryMappedKey_MapsBackFromItsRaylibCode()
    {
        foreach (var (key, raylibKey) in KeyMap.Pairs) Assert.Equal(key, KeyMap.FromRaylib((int)raylibKey));
        Assert.Equal(Key.None, KeyMap.FromRaylib(0));
        Assert.Equal(Key.None, KeyMap.FromRaylib(100_000));
    }
}
