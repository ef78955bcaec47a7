/*
 * Forwards each call to the analytics service of the runtime current at that moment, so a call
 * with no runtime running throws InvalidOperationException.
 */
namespace Rookshot.Engine.Services;

/// <summary>The current runtime's analytics, for game code.</summary>
public static class Analytics
{
    public static AnalyticsService Instance => AnalyticsService.Instance;

    public static void ReportEvent(string name, IEnumerable<KeyValuePair<string, object>>? parameters = null) =>
        AnalyticsService.Instance.ReportEvent(name, parameters);

    public static void Send() => AnalyticsService.Instance.Send();
}
