/*
 * Checks when a crow's arrow and the separate hint arrow appear, move and go away. Each test
 * starts a small level from JSON through BirdLevel, steps simulated time and reads the arrow's
 * active state or local position. A crow looks along the line from the camera at a fixed interval:
 * hitting a wall shows its arrow, hitting a bird hides it, and hitting nothing changes nothing.
 * The last two tests cover HintArrow, which depends on the player's distance instead.
 */
using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Physics;
using Rookshot.Game.birds;

namespace Rookshot.Game.Tests.birds;

public class ArrowTests
{
    /// <summary>
    /// Sixteen units in front of the camera along z, and behind the wall at z = 2.
    /// </summary>
    private static readonly Vector3 s_spot = new(0f, 0f, 10f);
    /// <summary>
    /// Far end of the bob in local space, reached one second after the arrow is shown.
    /// </summary>
    private static readonly Vector3 s_down = new(0f, 0.15f, 0f);

    // Camera at (0, 1.6, -6); a wall across the line of sight at z = 2.
    private const string Wall = """
        { "name": "Wall", "position": [0, 1.2, 2], "components": [ { "type": "BoxCollider", "_size": [4, 4, 0.2] } ] }
        """;

    private static SceneObject ArrowOf(SceneObject crow) => crow.GetComponent<BirdBacllight>()!.Arrow!;

    [Fact]
    public void AHiddenCrow_ShowsItsArrowBobbing_WithinAQuarterSecond_AndASeenOneHidesIt()
    {
        using var level = BirdLevel.Start(BirdLevel.Crow("A", s_spot), extra: Wall);
        var crow = BirdLevel.Bird("A");
        var arrow = ArrowOf(crow);
        // Read before any further step, while the arrow is still at its recorded position.
        var start = arrow.Transform.LocalPosition;

        // Shown by the crow's own look, started at the start point and bobbing toward (0, 0.15, 0).
        level.T.StepUntil(() => arrow.ActiveSelf, (int)(BirdBacllight.CheckInterval * 60) + 2);
        // The tolerance leaves room for the little the arrow may have moved in the frame that
        // showed it.
        Assert.True(Vector3.Distance(arrow.Transform.LocalPosition, start) < 0.01f);
        // One second is one leg of the bob: the first ends at s_down, the second back at the
        // start.
        level.T.StepSeconds(1.0);
        Assert.True(Vector3.Distance(arrow.Transform.LocalPosition, s_down) < 0.01f);
        level.T.StepSeconds(1.0);
        Assert.True(Vector3.Distance(arrow.Transform.LocalPosition, start) < 0.01f);

        // The wall goes: the next look sees the bird and hides the arrow.
        SceneObject.Destroy(SceneObject.Find("Wall"));
        // A full interval plus slightly more than one frame at 60 per second, so a look is sure to
        // fall inside it.
        level.T.StepSeconds(BirdBacllight.CheckInterval + 0.02);
        Assert.False(arrow.ActiveSelf);

        // Shown again, it starts afresh from its recorded position.
        new SceneObject("Wall 2").AddComponent<BoxCollider>().Size = new Vector3(4f, 4f, 0.2f);
        // Same place and size as the first wall, set before the next step so that the crow is
        // hidden again.
        SceneObject.Find("Wall 2")!.Transform.Position = new Vector3(0f, 1.2f, 2f);
        level.T.StepUntil(() => arrow.ActiveSelf, (int)(BirdBacllight.CheckInterval * 60) + 2);
        Assert.True(Vector3.Distance(arrow.Transform.LocalPosition, start) < 0.01f);
    }

    [Fact]
    public void ACrowInView_KeepsItsArrowHidden()
    {
        using var level = BirdLevel.Start(BirdLevel.Crow("A", s_spot));
        var arrow = ArrowOf(BirdLevel.Bird("A"));

        level.T.StepSeconds(1.0);

        Assert.False(arrow.ActiveSelf);
    }

    [Fact]
    public void AnotherBirdInTheWay_CountsAsInView()
    {
        // At z = 2 the line of sight is at y = 1.6 - 0.8 * 8 / 16 = 1.2, one unit above the near
        // crow's position, so that bird is what the ray meets.
        using var level = BirdLevel.Start(BirdLevel.Crow("Near", new Vector3(0f, 0.2f, 2f)) + "," + BirdLevel.Crow("Far", s_spot));
        var arrow = ArrowOf(BirdLevel.Bird("Far"));

        level.T.StepSeconds(1.0);

        Assert.False(arrow.ActiveSelf);
    }

    /// <summary>
    /// Both starting states are tried, since a miss must count neither as hidden nor as seen.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ARayThatHitsNothing_LeavesTheArrowAsItIs(bool shown)
    {
        // A crow without a collider of its own or a model: nothing on the line of sight for a ray to hit.
        using var level = BirdLevel.Start("""
            { "id": "A", "name": "A", "tag": "lb_bird", "position": [0, 0, 10], "components": [
                { "type": "BirdBacllight" }, { "type": "BirdModel", "_lightArrow": "@LightArrow" } ] }
            """);
        var crow = BirdLevel.Bird("A");
        var light = crow.GetComponent<BirdBacllight>()!;
        var arrow = light.Arrow!;
        arrow.SetActive(shown);
        var at = arrow.Transform.LocalPosition;

        // One look made directly, then a second of the crow's own periodic looks.
        light.CheckVisibility();
        level.T.StepSeconds(1.0);

        Assert.Equal(shown, arrow.ActiveSelf);
        // An arrow switched on by hand also stays still: the bob belongs to being shown by a look.
        Assert.Equal(at, arrow.Transform.LocalPosition);
    }

    // Camera at (0, 1.6, -6), aim at (0, 0.8, 10): the line of sight passes (0, 1.55, -5).
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ACrowInPlainView_OnIgnoreRaycast_KeepsItsArrowHidden(bool playerOnTheLine)
    {
        // The sphere is centred on the line of sight, so a ray that didn't skip the player would
        // hit it before reaching the crow.
        const string player = """
            { "name": "Player", "tag": "Player", "layer": "Ignore Raycast", "position": [0, 1.55, -5], "components": [
                { "type": "SphereCollider", "_isTrigger": true, "_radius": 0.3 }, { "type": "Rigidbody", "_isKinematic": true, "_useGravity": false } ] }
            """;
        // Only the crow's own trigger ("Ignore Raycast") stands between the camera and the wall behind it.
        const string wallBehind = """
            { "name": "Wall", "position": [0, 1, 14], "components": [ { "type": "BoxCollider", "_size": [6, 6, 0.2] } ] }
            """;
        // A ray that passed through the crow's trigger would meet the wall at z = 14 at y = 0.6,
        // inside its span of -2 to 4, and the arrow would wrongly show.
        using var level = BirdLevel.Start(BirdLevel.Crow("A", s_spot, model: false),
            extra: playerOnTheLine ? wallBehind + "," + player : wallBehind);
        var arrow = ArrowOf(BirdLevel.Bird("A"));

        level.T.StepSeconds(1.0);

        Assert.False(arrow.ActiveSelf);
    }

    /// <summary>
    /// The player is offset along x alone, so the value is the whole distance. The limit is
    /// inclusive: exactly 2 removes the arrow, 2.01 leaves it.
    /// </summary>
    [Theory]
    [InlineData(1.5f, false)]
    [InlineData(2.0f, false)]
    [InlineData(2.01f, true)]
    public void AHintArrow_GoesWhenThePlayerIsWithinTwoMetres(float distance, bool stays)
    {
        // Invariant formatting keeps the decimal point, since a comma would break the JSON array.
        string extra = $$"""
            { "name": "Hint", "position": [0, 1, 4], "components": [ { "type": "HintArrow" } ] },
            { "name": "Player", "tag": "Player", "position": [{{distance.ToString(System.Globalization.CultureInfo.InvariantCulture)}}, 1, 4] }
            """;
        using var level = BirdLevel.Start(BirdLevel.Crow("A", s_spot), extra: extra);

        level.T.Step();

        // The pattern treats a missing object and a destroyed one alike as gone.
        Assert.Equal(stays, SceneObject.Find("Hint") is { IsAlive: true });
    }

    [Fact]
    public void AHintArrow_BobsBetweenItsHeightAndTwo()
    {
        // The player stands ten units away, so the hint isn't removed during the test.
        using var level = BirdLevel.Start(BirdLevel.Crow("A", s_spot), extra: """
            { "name": "Hint", "position": [0, 1.4, 4], "components": [ { "type": "HintArrow" } ] },
            { "name": "Player", "tag": "Player", "position": [0, 1.4, -6] }
            """);
        var hint = SceneObject.Find("Hint")!;
        Assert.Equal(1.4f, hint.GetComponent<HintArrow>()!.StartLocalPosY);

        // Legs of 45 frames; its first two frames (the level's first and one more) are behind it.
        level.T.Step(43);
        // 43 frames plus the two already played complete the first leg of 45, at the top; the next
        // 45 bring it back to 1.4.
        Assert.Equal(2f, hint.Transform.LocalPosition.Y, 2);
        level.T.Step(45);
        Assert.Equal(1.4f, hint.Transform.LocalPosition.Y, 2);
        // The bob moves Y and leaves X and Z where the scene put them.
        Assert.Equal(new Vector2(0f, 4f), new Vector2(hint.Transform.LocalPosition.X, hint.Transform.LocalPosition.Z));
    }
}
