using System.Numerics;
using Rookshot.Desktop.Platform;

namespace Rookshot.Desktop.Tests.Window;

public sealed class LetterboxTests
{
    [Theory]
    [InlineData(540, 960, 0, 0, 1)] // the viewport's own size
    [InlineData(1080, 960, 270, 0, 1)] // wider: bars left and right
    [InlineData(540, 1920, 0, 480, 1)] // taller: bars above and below
    [InlineData(1080, 1920, 0, 0, 2)] // same shape, larger
    [InlineData(270, 960, 0, 240, 0.5)]
    public void Fit_KeepsTheAspect_AndCentresThePicture(int windowW, int windowH, float x, float y, float scale)
    {
        var box = Letterbox.Fit(windowW, windowH, 540, 960);
        Assert.Equal((x, y, scale), (box.X, box.Y, box.Scale));
    }

    [Theory]
    [InlineData(270, 0, true, 0, 960)] // top-left of the picture is the viewport's top-left (y up from the bottom)
    [InlineData(540, 480, true, 270, 480)]
    [InlineData(809, 959, true, 539, 1)]
    [InlineData(100, 480, false, 0, 0)] // the left bar
    [InlineData(900, 480, false, 0, 0)] // the right bar
    public void ToViewport_MapsWindowPixels_AndTellsTheBarsApart(float wx, float wy, bool onPicture, float vx, float vy)
    {
        var box = Letterbox.Fit(1080, 960, 540, 960);
        Assert.Equal(onPicture, box.ToViewport(new Vector2(wx, wy), out var p));
        if (onPicture) Assert.Equal(new Vector2(vx, vy), p);
    }
}
