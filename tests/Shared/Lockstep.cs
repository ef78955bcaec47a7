namespace Rookshot.Tests;

/// <summary>Runs one body per thread, all at once; the bodies keep in step through the barrier they are given.</summary>
public static class Lockstep
{
    /// <summary>Each body's result, in order; a body that throws fails the caller, and no other body waits for it.</summary>
    public static T[] Run<T>(int count, Func<int, Barrier, T> body)
    {
        using var together = new Barrier(count);
        var results = new T[count];
        var failures = new Exception?[count];
        var threads = Enumerable.Range(0, count).Select(i => new Thread(() =>
        {
            try
            {
                results[i] = body(i, together);
            }
            catch (Exception e)
            {
                failures[i] = e;
                together.RemoveParticipant();
            }
        })).ToArray();
        foreach (var thread in threads) thread.Start();
        foreach (var thread in threads)
        {
            if (!thread.Join(TimeSpan.FromMinutes(2))) throw new Xunit.Sdk.XunitException("a thread did not finish");
        }
        foreach (var failure in failures)
        {
            if (failure is not null) throw new Xunit.Sdk.XunitException("a thread failed: " + failure);
        }
        return results;
    }

    /// <summary>Waits for the others at the barrier, or fails when they stopped coming.</summary>
    public static void Keep(Barrier? together)
    {
        if (together is not null && !together.SignalAndWait(TimeSpan.FromSeconds(30))) throw new TimeoutException("another thread stopped");
    }
}
