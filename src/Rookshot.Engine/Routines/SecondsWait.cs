using Rookshot.Engine.Core;

namespace Rookshot.Engine.Routines;

/// <summary>
/// A pooled seconds wait: the scheduler reads it when the routine yields it and hands it back at
/// once, so routines that wait in a loop allocate nothing.
/// </summary>
internal sealed class SecondsWait
{
    private static readonly WorldLocal<Stack<SecondsWait>> s_pool = new(static _ => new Stack<SecondsWait>());

    public float Seconds { get; private set; }

    public static SecondsWait Rent(float seconds)
    {
        var pool = s_pool.Value;
        var w = pool.Count > 0 ? pool.Pop() : new SecondsWait();
        w.Seconds = seconds;
        return w;
    }

    public static void Return(SecondsWait wait) => s_pool.Value.Push(wait);
}
