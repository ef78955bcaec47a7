namespace Rookshot.Game.Tests.Support;

/// <summary>
/// A small stand-in for the main scene: the scene manager, the monitor and the selector on one
/// object, a UI controller with a HUD of two texts and a bar, and the effects object, wired as the game wires them.
/// </summary>
internal static class FlowScenes
{
    public const string Main = "TestMain";

    /// <summary>Groups: 10..14 drawn from DrawnA, DrawnB, DrawnC; 15..1000 picked by position from DrawnD, DrawnE.</summary>
    public const string DefaultGroups = """
        [
          { "lowerRange": 10, "upperRange": 14, "randomSelection": true,
            "levels": [ { "level": "DrawnA", "probability": 1 }, { "level": "DrawnB", "probability": 1 }, { "level": "DrawnC", "probability": 1 } ] },
          { "lowerRange": 15, "upperRange": 1000, "randomSelection": false,
            "levels": [ { "level": "DrawnD", "probability": 1 }, { "level": "DrawnE", "probability": 1 } ] }
        ]
        """;

    public static FixtureFolder Write(bool debug = false, int debugLevel = 1, bool loadLevel = true, string groups = DefaultGroups)
    {
        var folder = new FixtureFolder();
        folder.Levels("Level1", "Level2", "Level3", "Level4", "Level5", "Level6", "Level7", "Level8", "Level9", "Level10",
            "DrawnA", "DrawnB", "DrawnC", "DrawnD", "DrawnE", "Plain");
        folder.Scene(Main, $$"""
            [
              { "id": "flow", "name": "Flow", "components": [
                  { "type": "RSceneManager", "_DEBUG": {{Json(debug)}}, "_debugLevel": {{debugLevel}}, "_LOAD_LEVEL": {{Json(loadLevel)}},
                    "_randomLevelSelector": "#flow/LevelSystem" },
                  { "type": "GameMonitor", "_sceneManager": "#flow/RSceneManager", "_ui": "#ui/UIcontroller",
                    "_buttons": "#ui/InGameButtons", "_uiEffects": "#effects/UIeffects" },
                  { "type": "LevelSystem", "groups": {{groups}} } ] },
              { "id": "ui", "name": "UI", "components": [
                  { "type": "UIcontroller", "_inGameUiGO": "#hud", "_inGameUI": "#hud/InGameUI" },
                  { "type": "InGameButtons" } ],
                "children": [ { "id": "hud", "name": "HUD", "components": [ { "type": "InGameUI", "_levelText": "#level/Text",
                    "_nextlevelText": "#next/Text", "_progressbar": "#bar/Slider" } ],
                  "children": [ { "id": "level", "components": [ { "type": "Text" } ] }, { "id": "next", "components": [ { "type": "Text" } ] },
                                { "id": "bar", "components": [ { "type": "Slider" } ] } ] } ] },
              { "id": "effects", "name": "Effects", "components": [ { "type": "UIeffects" } ] }
            ]
            """);
        return folder;
    }

    private static string Json(bool value) => value ? "true" : "false";
}
