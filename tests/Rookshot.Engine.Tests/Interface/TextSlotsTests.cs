using Rookshot.Engine.Interface;

namespace Rookshot.Engine.Tests.Interface;

public class TextSlotsTests
{
    [Theory]
    [InlineData("")]
    [InlineData("7 shots   12 s")]
    [InlineData("Record   3 ★   1 shot   5 s")]
    public void Take_GivesTheCharactersAsAString(string value)
    {
        var slots = new TextSlots(32);
        Assert.Equal(value, slots.Take(value));
        value.CopyTo(slots.Scratch);
        Assert.Equal(value, slots.Take(value.Length));
    }

    // The point of the slots: a new value of a length seen before is the same string, written over,
    // and costs nothing; a value past the longest is a string of its own.
    [Fact]
    public void ALengthSeenBefore_ReusesItsString_WithoutAllocating_ALongerValueIsMadeNew()
    {
        var slots = new TextSlots(8);
        var first = slots.Take("1 s");
        long before = GC.GetAllocatedBytesForCurrentThread();
        var second = slots.Take("9 s");
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Same(first, second);
        Assert.Equal("9 s", second);
        Assert.Equal(0, bytes);
        Assert.NotSame(slots.Take("a longer line"), slots.Take("a longer line"));
        Assert.Equal("a longer line", slots.Take("a longer line"));
    }
}
