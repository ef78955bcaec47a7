using Rookshot.Engine.Core;
using Rookshot.Engine.Interface;
using Rookshot.Engine.Scenes;
using Rookshot.Game.game;
using Rookshot.Game.Tests.Support;
using Rookshot.Game.ui;

namespace Rookshot.Game.Tests.Levels;

/// <summary>
/// Small levels that each break one of the rules that look at a level from where the player can be,
/// and the fault each earns: it names the crow, the stand and what is in the way.
/// </summary>
public class LevelRulesFixtureTests
{
    /// <summary>
    /// A level: the player at the origin looking down +z, the crows given (standing), the scenery given.
    /// </summary>
    private static string Level(string[] crows, params string[] scenery)
    {
        var crowObjects = string.Join(",", crows.Select((c, i) => $$"""{"template": "Crow", "name": "Crow {{i + 1}}", "position": {{c}}}"""));
        var extra = string.Concat(scenery.Select(s => "," + s));
        return $$"""
            [
              {"template": "PlayerRig", "id": "rig", "overrides": {"player": {"position": [0, 1, 0]}, "camera": {"position": [0, 1.6, -0.6], "rotation": [4, 0, 0]} } },
              {"id": "crows", "name": "Crows", "children": [{{crowObjects}}]},
              {"name": "Bird Roster", "components": [{"type": "LevelLoop", "_crowParentTransform": "#crows"}]},
              {"name": "VFX", "tag": "VFXcollector"},
              {"name": "Parts", "tag": "PartContainer"},
              {"template": "Sun", "rotation": [48, -35, 0]},
              {"template": "Ground", "scale": [16, 1, 16]}{{extra}}
            ]
            """;
    }

    private static string Board(string name, string position) => $$"""{"template": "HookBoard", "name": "{{name}}", "position": {{position}}}""";

    private static string Wall(string name, string position, string scale) => $$"""{"template": "Walls", "name": "{{name}}", "position": {{position}}, "scale": {{scale}}}""";

    // Crow 2 stands behind a screen the start cannot see past; the landing on Board, off to the right
    // of the start view, sees it round the screen's end.
    private static readonly string[] Hidden = ["[0, 0, 10]", "[1, 0, 22]"];
    private static readonly string Screen = Wall("Screen", "[0, 1.5, 18]", "[6, 3, 0.4]");
    private static readonly string RightBoard = Board("Board", "[6, 1.6, 16]");

    public static TheoryData<string, string, string[]> Broken => new()
    {
        {
            "a landing too near the only crow",
            Level(["[0, 0, 10]"], Board("Board", "[0, 1.6, 14]")),
            ["Crow 1 at <0.0, 0.0, 10.0> cannot be shot from the landing on Board at <0.0, 1.6, 13.0>, and no board leads on from there: a player there must RETRY",
                "it is 2.6 m from the landing on Board"]
        },
        {
            "a landing whose view is blocked",
            Level(["[0, 0, 10]"], Board("Board", "[6, 1.6, 16]"), Wall("Pillar", "[3, 1.5, 13]", "[0.5, 3, 4]")),
            ["Crow 1 at <0.0, 0.0, 10.0> cannot be shot from the landing on Board at <6.0, 1.6, 15.0>", "the view meets Pillar at 3.4 of 7.5 m from the landing on Board"]
        },
        {
            "the only crow behind the player",
            Level(["[0, 0, -12]"]),
            ["the start view shows no crow to shoot before the player turns: Crow 1 is behind the camera"]
        },
        {
            "the only crow far to the side",
            Level(["[14, 0, 6]"]),
            ["the start view shows no crow to shoot before the player turns: Crow 1 shows outside the view left clear by the buttons, at 526 % across"]
        },
        {
            "the only crow in view behind a wall",
            Level(["[0, 0, 12]"], Wall("Shed", "[0, 1.5, 6]", "[3, 3, 0.4]")),
            ["the start view shows no crow to shoot before the player turns: Crow 1 shows, but the view meets Shed at 6.4 of"]
        },
        {
            "a crow under the buttons",
            Level(["[0, 0, 10]", "[0, 5, 16]"]),
            ["Crow 2 shows at 91 % of the screen's height, among the buttons"]
        },
        {
            // The edge pointer leads to the decoy, whose landing sees Crow 2 nearer but too near to shoot.
            "the pointer leading to a board that leads nowhere",
            Level(Hidden, RightBoard, Board("Decoy", "[-3.6, 1.6, 21]"), Screen),
            ["from the start, once the crows seen there are dead, Crow 2 is left; the board leading on to it: Board (outside the view left clear by the buttons, at 132 % across",
                "but it is not in the start view and the edge pointer leads to Decoy, which leads to none of them"]
        },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void ABrokenLevel_EarnsAFault_NamingTheCrowTheStandAndWhatIsInTheWay(string why, string objects, string[] expected)
    {
        var faults = Faults(objects);
        Assert.True(faults.Count > 0, $"{why}: no fault");
        foreach (var part in expected) Assert.True(faults.Any(f => f.Contains(part, StringComparison.Ordinal)), $"{why}: no fault says \"{part}\"; faults:\n{string.Join("\n", faults)}");
    }

    [Fact]
    public void AHiddenCrow_SeenRoundTheScreenFromABoardOffTheStartView_IsFine_TheEdgePointerLeadingThere()
    {
        Assert.Empty(Faults(Level(Hidden, RightBoard, Screen)));
    }

    private static List<string> Faults(string objects)
    {
        using var folder = new FixtureFolder().Scene("Fixture", objects);
        using var t = GameWorld.Fixtures(folder);
        t.Runtime.Scenes.Load("Fixture", LoadMode.Single);
        t.Step(3);
        return LevelRules.Check(t.Runtime).Select(f => f.Message).ToList();
    }

    [Fact]
    public void TheButtonsLimit_LiesBelowEveryButtonOfTheHud_TheLevelBarIncluded()
    {
        using var t = MainScene.Start(level: 3, max: 3);
        var canvas = t.The<UIcontroller>().Object.GetComponent<Canvas>()!;
        var area = HudSafeArea.In(canvas);
        float half = canvas.Size.Y * 0.5f;
        Assert.True(t.Named("Level Bar").ActiveSelf);
        // The area stops short of the lowest button along the top; nothing sits along the bottom.
        Assert.True((area.YMax + half) / canvas.Size.Y >= LevelRules.ButtonsFrom, $"the HUD's buttons begin at {(area.YMax + half) / canvas.Size.Y:P1} of the height, below {LevelRules.ButtonsFrom:P0}");
        Assert.Equal(-half, area.Y, 0.5f);
    }
}
