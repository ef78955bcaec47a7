using Rookshot.Engine.Core;
using Rookshot.Engine.Presentation;
using Rookshot.Game.birds;
using Rookshot.Game.game;
using Rookshot.Game.ui;
using Rookshot.Tests;

namespace Rookshot.Game.Tests.Support;

/// <summary>What a new player does first where they stand: shoot every crow that can be seen from there.</summary>
internal static class CrowsInSight
{
    /// <summary>
    /// Kills, as a shell's hit does (reported to the roster, then gone), every remaining crow nothing
    /// hides from the eye, and steps until the crow pointer has looked round again. Returns their names.
    /// </summary>
    public static List<string> KillCrowsInSight(this TestRuntime t)
    {
        var eye = Camera.Main!.Transform.Position;
        var killed = new List<string>();
        foreach (var crow in LevelLoop.Instance!.Birds.ToList())
        {
            if (crow.Object.GetComponent<BirdOnCollision>() is not { } bird || !LevelSurvey.Sees(eye, bird)) continue;
            killed.Add(crow.Object.Name);
            LevelLoop.Instance.OnCrowKilled(crow);
            SceneObject.Destroy(crow.Object);
        }
        t.Step(2);
        Xunit.Assert.False(t.The<CrowPointer>().CrowInSight, $"a crow is still in sight after killing {string.Join(", ", killed)}");
        return killed;
    }
}
