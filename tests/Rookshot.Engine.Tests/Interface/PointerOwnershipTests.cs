using System.Numerics;
using Rookshot.Engine.Interface;
using Rookshot.Engine.Mathematics;
using Rookshot.Tests;
using static Rookshot.Engine.Tests.Interface.UiBuilder;

namespace Rookshot.Engine.Tests.Interface;

public sealed class PointerOwnershipTests
{
    // At 540 × 960: a button at the centre (x 220..320, y 455..505), a panel at the bottom left
    // (x 0..100, y 0..100), a slider at the top right (x 440..540, y 910..960); the rest is the world.
    private static void Setup()
    {
        var canvas = Canvas();
        Button(canvas.Transform, Vector2.Zero, new Vector2(200, 100));
        Rect(canvas.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(200, 200), "Panel").Object.AddComponent<Image>().Color = Color.White;
        var bar = Rect(canvas.Transform, Vector2.One, Vector2.One, Vector2.Zero, new Vector2(200, 100), "Bar");
        bar.Object.AddComponent<Slider>();
        var label = Rect(canvas.Transform, new Vector2(0.5f, 0.8f), new Vector2(0.5f), Vector2.Zero, new Vector2(200, 100), "Label");
        label.Object.AddComponent<Text>().RaycastTarget = false;
    }

    [Theory]
    [InlineData(270, 480, true)]  // the button
    [InlineData(50, 50, true)]    // a panel that catches the pointer
    [InlineData(500, 940, true)]  // a slider, though nothing on it catches the pointer
    [InlineData(270, 768, false)] // a label that lets presses through
    [InlineData(400, 300, false)] // nothing
    public void APress_BelongsToTheUi_OnlyOnAButtonASliderOrAPanel_UntilItIsReleased(float x, float y, bool owned)
    {
        using var t = new TestRuntime();
        Setup();
        // Pressed on it, dragged off, released elsewhere: the press stays where it began.
        t.Input.PointerDown(1, x, y).PointerMove(2, 10, 500).PointerUp(3, 10, 500);
        t.Step();
        Assert.Equal(owned, t.Runtime.Ui.PointerOwnedByUi);
        t.Step(2);
        Assert.Equal(owned, t.Runtime.Ui.PointerOwnedByUi);
        t.Step();
        Assert.False(t.Runtime.Ui.PointerOwnedByUi);
    }

    [Fact]
    public void TheCursor_IsAPointingHand_OverAUsableButton_AndWhilePressingOne()
    {
        using var t = new TestRuntime();
        Setup();
        var button = t.Runtime.FindFirst<Button>()!;
        t.Input.PointerMove(1, 400, 300).PointerMove(2, 270, 480).PointerMove(3, 50, 50)
            .PointerDown(4, 270, 480).PointerMove(5, 400, 300).PointerUp(6, 400, 300)
            .PointerDown(7, 400, 300).PointerMove(8, 270, 480);
        var seen = new List<PointerCursor>();
        for (int i = 0; i < 8; i++)
        {
            t.Step();
            seen.Add(t.Runtime.Ui.Cursor);
        }
        var (arrow, hand) = (PointerCursor.Default, PointerCursor.PointingHand);
        // Over nothing, the button, a panel; pressing the button and dragging off; released; a drag from the world onto it.
        Assert.Equal([arrow, hand, arrow, hand, hand, arrow, arrow, arrow], seen);
        button.Interactable = false;
        t.Input.PointerUp(9, 270, 480);
        t.Step(2);
        Assert.Equal(arrow, t.Runtime.Ui.Cursor);
    }
}
