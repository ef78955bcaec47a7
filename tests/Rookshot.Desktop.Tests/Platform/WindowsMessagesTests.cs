using System.Numerics;
using Rookshot.Desktop.Platform;
using Rookshot.Engine.Input;

namespace Rookshot.Desktop.Tests.Platform;

public sealed class WindowsMessagesTests
{
    private const nint OwnWindow = 0x1234;

    [Theory]
    [InlineData(0x0064_0032L, 50, 100)]
    [InlineData(0x0000_0000L, 0, 0)]
    // A release outside the window while it holds the capture: left of it and above it are negative.
    [InlineData(0xFFFF_FFFFL, -1, -1)]
    [InlineData(0xFFF6_0005L, 5, -10)]
    [InlineData(0x0014_FF38L, -200, 20)]
    [InlineData(0x8000_7FFFL, 32767, -32768)]
    // Only the low 32 bits carry the point; whatever a 64-bit lParam holds above them is not part of it.
    [InlineData(0x7FFF_0000_0002_0001L, 1, 2)]
    [InlineData(unchecked((long)0xFFFF_FFFF_0002_0001UL), 1, 2)]
    public void ThePoint_IsTwoSignedWords(long lParam, int x, int y)
    {
        Assert.Equal(x, WindowsMessages.X((nint)lParam));
        Assert.Equal(y, WindowsMessages.Y((nint)lParam));
    }

    [Theory]
    [InlineData(WindowsMessages.WM_LBUTTONDOWN, "Press")]
    [InlineData(WindowsMessages.WM_LBUTTONDBLCLK, "Press")]
    [InlineData(WindowsMessages.WM_LBUTTONUP, "Release")]
    [InlineData(0x0200u, "None")] // WM_MOUSEMOVE
    [InlineData(0x0204u, "None")] // WM_RBUTTONDOWN
    [InlineData(0x0205u, "None")] // WM_RBUTTONUP
    [InlineData(0x0207u, "None")] // WM_MBUTTONDOWN
    [InlineData(0x020Bu, "None")] // WM_XBUTTONDOWN
    [InlineData(WindowsMessages.WM_CAPTURECHANGED, "None")]
    public void EachMessage_ChangesTheButtonOrNot(uint message, string change)
    {
        var expected = Enum.Parse<ButtonChange>(change);
        Assert.Equal(expected, WindowsMessages.Read(message, 0x0064_0032, out int x, out int y));
        if (expected != ButtonChange.None) Assert.Equal((50, 100), (x, y));
    }

    [Theory]
    [InlineData(WindowsMessages.WM_CAPTURECHANGED, 0x9999L, true)] // another window took it
    [InlineData(WindowsMessages.WM_CAPTURECHANGED, 0L, true)] // let go (ReleaseCapture)
    [InlineData(WindowsMessages.WM_CAPTURECHANGED, 0x1234L, false)] // taken again by the window itself
    [InlineData(WindowsMessages.WM_LBUTTONUP, 0L, false)]
    public void LosingTheCapture_EndsAPress(uint message, long lParam, bool ends) =>
        Assert.Equal(ends, WindowsMessages.EndsCapture(message, (nint)lParam, OwnWindow));

    [Theory]
    // Client pixels and raylib's screen units agree: as given.
    [InlineData(135, 370, 270, 480, 270, 480, 135, 370)]
    // A window scaled for a 200 % monitor: twice as many client pixels as screen units.
    [InlineData(270, 740, 540, 960, 270, 480, 135, 370)]
    // macOS points from a Retina view in pixel units (or the other way round): scaled, not clipped.
    [InlineData(100, 100, 270, 480, 540, 960, 200, 200)]
    // Outside the client area (a release under the capture) stays outside.
    [InlineData(-10, 500, 270, 480, 540, 960, -20, 1000)]
    // A minimised window has no client area: the point is taken as it is rather than divided by zero.
    [InlineData(40, 30, 0, 0, 270, 480, 40, 30)]
    public void AClientPoint_MapsToTheWindowsOwnUnits(int x, int y, int clientWidth, int clientHeight, int screenWidth, int screenHeight, float wx, float wy) =>
        Assert.Equal(new Vector2(wx, wy), ButtonRing.ToWindow(new Vector2(x, y), new Vector2(clientWidth, clientHeight), screenWidth, screenHeight));

    /// <summary>The messages as the window gets them, through the ring and the input queue, one string per frame.</summary>
    private static string[] Frames(params (uint Message, nint LParam)[] messages)
    {
        var ring = new ButtonRing();
        foreach (var (message, lParam) in messages)
        {
            var change = WindowsMessages.Read(message, lParam, out int x, out int y);
            if (change != ButtonChange.None) ring.Put(change == ButtonChange.Press, new Vector2(x, y), new Vector2(270, 480));
        }
        var queue = new InputQueue();
        var box = Letterbox.Fit(270, 480, 270, 480);
        while (ring.TryTake(270, 480, out bool down, out var at))
        {
            bool onPicture = box.ToViewport(at, out var p);
            if (!down) queue.Release(Key.None, p);
            else if (onPicture) queue.Press(Key.None, p);
        }
        var frames = new List<string>();
        while (queue.Count > 0)
        {
            queue.BeginFrame();
            var taken = new List<string>();
            while (queue.TryTake(out var t)) taken.Add($"{(t.Down ? "+" : "-")}{t.Position.X:0},{t.Position.Y:0}");
            frames.Add(string.Join(" ", taken));
        }
        return frames.ToArray();
    }

    [Fact]
    public void ADoubleClick_IsTwoClicks_WhetherItsSecondPressIsADoubleClickMessageOrNot()
    {
        // Viewport y is from the bottom: client y 100 is 380 up a 480 high picture.
        string[] twoClicks = ["+50,380", "-50,380", "+50,380", "-50,380"];
        Assert.Equal(twoClicks, Frames((WindowsMessages.WM_LBUTTONDOWN, 0x0064_0032), (WindowsMessages.WM_LBUTTONUP, 0x0064_0032),
            (WindowsMessages.WM_LBUTTONDOWN, 0x0064_0032), (WindowsMessages.WM_LBUTTONUP, 0x0064_0032)));
        Assert.Equal(twoClicks, Frames((WindowsMessages.WM_LBUTTONDOWN, 0x0064_0032), (WindowsMessages.WM_LBUTTONUP, 0x0064_0032),
            (WindowsMessages.WM_LBUTTONDBLCLK, 0x0064_0032), (WindowsMessages.WM_LBUTTONUP, 0x0064_0032)));
    }

    [Fact]
    public void APressReleasedOutsideTheWindow_EndsThere_AndMovesAndOtherButtonsChangeNothing()
    {
        Assert.Equal(["+50,380", "-300,490"], Frames(
            (0x0200u, 0x0064_0032), (WindowsMessages.WM_LBUTTONDOWN, 0x0064_0032), (0x0204u, 0x0064_0032),
            (0x0200u, unchecked((nint)0xFFF6_012CL)), (WindowsMessages.WM_LBUTTONUP, unchecked((nint)0xFFF6_012CL))));
    }
}
