using Rookshot.Engine.Core;

namespace Rookshot.Engine.Services;

/// <summary>
/// Runs the data folder's writes off the game thread, one at a time and in the order they were
/// posted, so a file written after another (a level's finish report after the progress it reports)
/// lands after it, and a flush to disk never holds up a frame. <see cref="Flush"/> waits for
/// everything posted so far; once disposed, writes run at once on the caller's thread. Writes run
/// in the world that made the writer, so what they log reaches that world's log.
/// </summary>
public sealed class WriteBehind : IThreadPoolWorkItem, IDisposable
{
    private readonly WorldState _world = Ambient.Here.World;
    private readonly object _gate = new();
    // Room for a burst of writes a busy disk leaves waiting: growing it would allocate in the frame that posts.
    private readonly Queue<Action> _queue = new(64);
    private bool _running;
    private bool _closed;

    /// <summary>Nothing is queued or being written.</summary>
    public bool Idle
    {
        get
        {
            lock (_gate) return !_running;
        }
    }

    /// <summary>Queues a write behind those posted earlier. The write handles its own file faults.</summary>
    public void Post(Action write)
    {
        ArgumentNullException.ThrowIfNull(write);
        lock (_gate)
        {
            if (!_closed)
            {
                _queue.Enqueue(write);
                if (_running) return;
                _running = true;
                // The pool's queue holds this object itself: posting allocates nothing.
                ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
                return;
            }
        }
        Run(write);
    }

    /// <summary>Blocks until every write posted so far is done.</summary>
    public void Flush()
    {
        lock (_gate)
        {
            while (_running) Monitor.Wait(_gate);
        }
    }

    /// <summary>Finishes what is queued; later writes run on the caller's thread.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _closed = true;
            while (_running) Monitor.Wait(_gate);
        }
    }

    void IThreadPoolWorkItem.Execute()
    {
        var ambient = Ambient.Here;
        var was = ambient.Borrow(_world);
        try
        {
            while (true)
            {
                Action write;
                lock (_gate)
                {
                    if (!_queue.TryDequeue(out write!))
                    {
                        _running = false;
                        Monitor.PulseAll(_gate);
                        return;
                    }
                }
                Run(write);
            }
        }
        finally
        {
            ambient.Return(was);
        }
    }

    private static void Run(Action write)
    {
        try
        {
            write();
        }
        catch (Exception e)
        {
            // Writes catch the file system's faults themselves; this is a fault of the code, and an
            // exception escaping a pool thread would end the process.
            Log.Error($"a background write failed: {e.GetType().Name}: {e.Message}");
        }
    }
}
