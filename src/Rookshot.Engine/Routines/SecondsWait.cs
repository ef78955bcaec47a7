namespace Rookshot.Engine.Routines;

/// <summary>
/// A pooled seconds wait: the scheduler reads it when the routine yields it and hands it back at
/// once, so routines that wait in a loop allocate nothing.
/// </summary>
internal sealed class SecondsWait
{
    private static readonly Stack<SecondsWait> s_pool = new();

    public float Seconds { get; private set; }

    public static SecondsWait Rent(float seconds)
    {
        var w = s_pool.Count > 0 ? s_pool.Pop() : new SecondsWait();
        w.Seconds = seconds;
        return w;
    }

    public static void Return(SecondsWait wait) => s_pool.Push(wait);
}
