/*
 * Fills a ButtonRing past its capacity, drains it, then uses it again, checking order, loss and
 * scaling.
 */
using System.Numerics;
using Rookshot.Desktop.Platform;

namespace Rookshot.Desktop.Tests.Platform;

public sealed class ButtonRingTests
{
    [Fact]
    public void Changes_ComeOutOldestFirst_AndAFullRingDropsTheNewest()
    {
        var ring = new ButtonRing();
        // X carries the index, so the drained list shows which changes survived: the last three
        // puts are lost.
        for (int i = 0; i < ButtonRing.Capacity + 3; i++) ring.Put(i % 2 == 0, new Vector2(i, 0), new Vector2(100, 100));

        var taken = new List<(bool, float)>();
        while (ring.TryTake(100, 100, out bool down, out var at)) taken.Add((down, at.X));

        Assert.Equal(Enumerable.Range(0, ButtonRing.Capacity).Select(i => (i % 2 == 0, (float)i)), taken);
        // Room again once taken.
        ring.Put(true, new Vector2(7, 8), new Vector2(100, 100));
        // Put in a 100 by 100 area and taken for 200 by 200, the point doubles: (7, 8) becomes
        // (14, 16).
        Assert.True(ring.TryTake(200, 200, out bool again, out var point));
        Assert.True(again);
        Assert.Equal(new Vector2(14, 16), point);
    }
}
