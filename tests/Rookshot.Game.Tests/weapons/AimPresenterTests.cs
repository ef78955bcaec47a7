using System.Numerics;
using Rookshot.Engine.Presentation;
using Rookshot.Game.Tests.Support;
using Rookshot.Game.weapons;

namespace Rookshot.Game.Tests.weapons;

public class AimPresenterTests
{
    [Theory]
    [InlineData(-1f, 10f, 100, 1)]   // starts below the ground: only the origin
    [InlineData(1f, 0f, 100, 6)]      // a level launch from 1 m: the sample at 0.5 s is the first below 0
    [InlineData(1f, 60f, 100, 100)]   // a steep arc stays up for all 9.9 s
    [InlineData(1f, 10f, 0, 0)]
    public void Trajectory_EndsAtTheFirstSampleBelowTheGround(float originY, float upSpeed, int samples, int drawn)
    {
        using var w = WeaponLevel.Start($$"""
            { "id": "aim", "name": "Aim", "components": [
                { "type": "LineRenderer" },
                { "type": "AimPresenter", "_lineRenderer": "#aim/LineRenderer", "_aimPointsCount": {{samples}} } ] }
            """);
        var aim = w.T.Named("Aim");
        var line = aim.GetComponent<LineRenderer>()!;
        aim.GetComponent<AimPresenter>()!.ShowTrajectory(new Vector3(0f, originY, 0f), new Vector3(0f, upSpeed, 5f));
        Assert.Equal(drawn, line.PositionCount);
        if (drawn == 0) return;
        Assert.Equal(new Vector3(0f, originY, 0f), line.GetPosition(0));
        var last = line.GetPosition(drawn - 1);
        float t = (drawn - 1) * 0.1f;
        Assert.Equal(5f * t, last.Z, 3);
        Assert.Equal(originY + upSpeed * t - 0.5f * 9.81f * t * t, last.Y, 2);
    }
}
