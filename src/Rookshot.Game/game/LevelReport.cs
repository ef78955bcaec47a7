using System.Text.RegularExpressions;

namespace Rookshot.Game.game;

/// <summary>Builds the parameters of the level start and finish reports, in the order they are sent.</summary>
internal static partial class LevelReport
{
    public static OrderedDictionary<string, object> Start(RSceneManager sceneManager)
    {
        var parameters = new OrderedDictionary<string, object>();
        AddCommon(parameters, sceneManager);
        return parameters;
    }

    public static OrderedDictionary<string, object> Finish(RSceneManager sceneManager, string result, float spentTime)
    {
        var parameters = new OrderedDictionary<string, object>();
        AddCommon(parameters, sceneManager);
        parameters.Add("result", result);
        parameters.Add("time", (int)spentTime);
        parameters.Add("progress", "No need controll of level progress in this game");
        parameters.Add("continue", "there is no ads");
        return parameters;
    }

    private static void AddCommon(OrderedDictionary<string, object> parameters, RSceneManager sceneManager)
    {
        var sceneName = sceneManager.NextSceneName ?? "";
        parameters.Add("level_number", LevelNumber(sceneName));
        parameters.Add("level_name", sceneName);
        parameters.Add("level_count", PlayerPrefsWrapper.Level);
        parameters.Add("level_diff", "Game Does not have difficulty");
        parameters.Add("level_loop", "Game Does not looped");
        parameters.Add("level_random", !RSceneManager.IsFixedLevel(sceneManager.LevelEnumIndex));
        parameters.Add("level_type", "normal");
        parameters.Add("game_mode", "Game Does not have modes");
    }

    /// <summary>The first run of digits in the scene name, or empty text.</summary>
    internal static string LevelNumber(string sceneName)
    {
        var match = Digits().Match(sceneName);
        return match.Success ? match.Value : string.Empty;
    }

    [GeneratedRegex(@"\d+", RegexOptions.CultureInvariant)]
    private static partial Regex Digits();
}
