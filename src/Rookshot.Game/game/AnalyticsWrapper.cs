/*
 * Formats an event and its number, independent of culture, into one log line.
 */
using System.Globalization;
using Rookshot.Engine.Services;

namespace Rookshot.Game.game;

/// <summary>Tracking lines for the engine log.</summary>
public static class AnalyticsWrapper
{
    public enum TrackID
    {
        GameStarted = 0,
        LevelBegins = 1,
        LevelCompleted = 2,
        LevelFailed = 3,
    }

    /// <summary>
    /// {0} prints the member's name, so renaming a TrackID changes the logged text.
    /// </summary>
    public static void Track(TrackID aId, int aValue) =>
        Log.Info(string.Format(CultureInfo.InvariantCulture, "TrackEvent: <b>{0}</b> ({1})", aId, aValue));
}
