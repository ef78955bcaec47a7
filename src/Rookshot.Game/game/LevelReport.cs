using Rookshot.Engine.Services;

namespace Rookshot.Game.game;

/// <summary>
/// Writes the parameters of the level start and finish reports, in the order they are sent,
/// straight into the report's line: a win's report is built in play, where nothing may allocate.
/// </summary>
internal static class LevelReport
{
    public readonly record struct Finished(RSceneManager SceneManager, string Result, float SpentTime);

    public static void ReportStart(AnalyticsService analytics, RSceneManager sceneManager) =>
        analytics.ReportEvent("level_start", sceneManager, static (p, s) => AddCommon(p, s));

    public static void ReportFinish(AnalyticsService analytics, RSceneManager sceneManager, string result, float spentTime) =>
        analytics.ReportEvent("level_finish", new Finished(sceneManager, result, spentTime), static (p, f) =>
        {
            AddCommon(p, f.SceneManager);
            p.Add("result", f.Result);
            p.Add("time", (int)f.SpentTime);
            p.Add("progress", "No need controll of level progress in this game");
            p.Add("continue", "there is no ads");
        });

    private static void AddCommon(AnalyticsParams p, RSceneManager sceneManager)
    {
        var sceneName = sceneManager.NextSceneName ?? "";
        p.Add("level_number", LevelNumber(sceneName));
        p.Add("level_name", sceneName);
        p.Add("level_count", PlayerPrefsWrapper.Level);
        p.Add("level_diff", "Game Does not have difficulty");
        p.Add("level_loop", "Game Does not looped");
        p.Add("level_random", !RSceneManager.IsFixedLevel(sceneManager.LevelEnumIndex));
        p.Add("level_type", "normal");
        p.Add("game_mode", "Game Does not have modes");
    }

    /// <summary>The first run of decimal digits in the scene name, or nothing.</summary>
    internal static ReadOnlySpan<char> LevelNumber(string sceneName)
    {
        int start = 0;
        while (start < sceneName.Length && !char.IsDigit(sceneName[start])) start++;
        int end = start;
        while (end < sceneName.Length && char.IsDigit(sceneName[end])) end++;
        return sceneName.AsSpan(start, end - start);
    }
}
