/*
 * Checks that a TestRuntime turns error lines logged during a test into a failure at disposal,
 * while an exception the test already threw reaches the runner unchanged.
 */
using Rookshot.Engine.Services;
using Rookshot.Tests;
using Xunit.Sdk;

namespace Rookshot.Engine.Tests;

public class TestRuntimeTests
{
    [Fact]
    public void UnexpectedErrorLines_FailTheTest_WhenDisposed()
    {
        var t = new TestRuntime();
        Log.Error("something broke");

        var e = Assert.Throws<XunitException>(t.Dispose);
        Assert.Contains("something broke", e.Message);
    }

    [Fact]
    public void ATestsOwnFailure_IsWhatReachesTheRunner_NotTheErrorLinesBehindIt()
    {
        static void FailingTest()
        {
            using var t = new TestRuntime();
            Log.Error("something broke");
            // The using disposes t while this exception unwinds, so a throw from Dispose would
            // replace it.
            throw new XunitException("the real assertion");
        }

        var e = Assert.Throws<XunitException>(FailingTest);

        Assert.Equal("the real assertion", e.Message);
    }
}
