namespace Rookshot.Desktop.Tests.Window;

/// <summary>
/// The X servers the window tests draw on. A test that opens windows holds a <see cref="DisplayLease"/>
/// for its run and gets a fresh Xvfb of its own, so windows of tests running side by side never overlap,
/// steal each other's clicks or show up in each other's captures, and nothing one test left on a
/// server (a window, the pointer's place, the focus) meets the next. Where Xvfb is not installed the one
/// server in DISPLAY is shared, and its leases take turns. Code that opens no window (headless runs)
/// needs no lease and gets the shared display.
/// </summary>
internal static class XServer
{
    private static readonly AsyncLocal<DisplayLease?> s_lease = new();
    private static readonly HashSet<Xvfb> s_running = new();
    private static readonly SemaphoreSlim s_sharedTurn = new(1, 1);
    private static readonly object s_gate = new();
    private static string? s_shared;

    static XServer()
    {
        AppDomain.CurrentDomain.ProcessExit += static (_, _) =>
        {
            lock (s_gate)
            {
                foreach (var x in s_running) x.Dispose();
            }
        };
    }

    /// <summary>Why no X server can be had, or null when one can (DISPLAY is set, or Xvfb is installed).</summary>
    public static string? Unavailable
    {
        get
        {
            if (!OperatingSystem.IsLinux()) return "the window tests run on Linux";
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
            return FindTool("Xvfb") is null ? "no X server: DISPLAY is unset and Xvfb is not installed (apt-get install xvfb)" : null;
        }
    }

    public static string? FindTool(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var path = Path.Combine(dir, name);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    /// <summary>The display to use (":N"): the current test's own when it holds a lease, else the shared one.</summary>
    public static string Display => s_lease.Value?.Display ?? Shared;

    /// <summary>
    /// Makes the calling test's X calls and programs use a server of its own until the lease is disposed.
    /// Taken in the test class's constructor (xunit runs the constructor, the test and Dispose in one flow).
    /// </summary>
    public static DisplayLease Lease()
    {
        var lease = new DisplayLease();
        s_lease.Value = lease;
        return lease;
    }

    /// <summary>The server in DISPLAY, or one Xvfb started on first use for every caller without a lease.</summary>
    private static string Shared
    {
        get
        {
            lock (s_gate)
            {
                if (s_shared is not null) return s_shared;
                var own = Environment.GetEnvironmentVariable("DISPLAY");
                s_shared = string.IsNullOrEmpty(own) ? Started(Xvfb.Start()).Display : own;
                return s_shared;
            }
        }
    }

    private static Xvfb Started(Xvfb xvfb)
    {
        lock (s_gate) s_running.Add(xvfb);
        return xvfb;
    }

    /// <summary>A server for one lease: a new Xvfb (about a quarter of a second), or without Xvfb a turn on the shared server.</summary>
    internal static (string Display, Action Release) Take()
    {
        if (FindTool("Xvfb") is not null)
        {
            var xvfb = Started(Xvfb.Start());
            return (xvfb.Display, () =>
            {
                lock (s_gate) s_running.Remove(xvfb);
                xvfb.Dispose();
            });
        }
        s_sharedTurn.Wait();
        return (Shared, () => s_sharedTurn.Release());
    }

    internal static void Forget(DisplayLease lease)
    {
        if (ReferenceEquals(s_lease.Value, lease)) s_lease.Value = null;
    }
}
