namespace Rookshot.Desktop.Tests.Window;

/// <summary>Window tests run side by side only because each one's X calls reach a server of its own.</summary>
public sealed class DisplayLeaseTests : IDisposable
{
    // Taken the way every window test takes it: by the test class, before the test runs.
    private readonly DisplayLease _display = XServer.Lease();

    public void Dispose() => _display.Dispose();

    [WindowFact]
    public void TheLeaseTakenByTheTestClass_IsTheDisplayTheTestSees_AndAnotherTestsLeaseIsAnotherServer()
    {
        Assert.Equal(_display.Display, XServer.Display);
        if (XServer.FindTool("Xvfb") is null) return; // one shared server: leases take turns instead

        string other = Task.Run(() =>
        {
            using var lease = XServer.Lease();
            return XServer.Display;
        }).Result;
        Assert.NotEqual(_display.Display, other);
        Assert.Equal(_display.Display, XServer.Display);
    }
}
