namespace Rookshot.Desktop.Tests.Window;

/// <summary>
/// One test's hold on an X server (see <see cref="XServer.Lease"/>). The server is only taken when the
/// test first asks for the display, so tests of a window class that never open one cost nothing.
/// </summary>
internal sealed class DisplayLease : IDisposable
{
    private readonly object _gate = new();
    private string? _display;
    private Action? _release;
    private bool _disposed;

    public string Display
    {
        get
        {
            lock (_gate)
            {
                ObjectDisposedException.ThrowIf(_disposed, this);
                if (_display is null) (_display, _release) = XServer.Take();
                return _display;
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _release?.Invoke();
        }
        XServer.Forget(this);
    }
}
