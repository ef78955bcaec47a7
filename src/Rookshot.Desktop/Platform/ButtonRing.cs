using System.Numerics;

namespace Rookshot.Desktop.Platform;

/// <summary>
/// Button changes as the OS delivered them, each with its point in a client area of the size it had
/// then, kept until the frame takes them. Bounded: when full (nothing taken for a long while) the newest
/// change is dropped, and the input queue it feeds pairs presses and releases again.
/// </summary>
internal sealed class ButtonRing
{
    public const int Capacity = 64;

    private readonly (bool Down, Vector2 Point, Vector2 Area)[] _items = new (bool, Vector2, Vector2)[Capacity];
    private readonly object _gate = new();
    private int _head;
    private int _count;

    public void Put(bool down, Vector2 point, Vector2 area)
    {
        lock (_gate)
        {
            if (_count == Capacity) return;
            _items[(_head + _count) % Capacity] = (down, point, area);
            _count++;
        }
    }

    /// <summary>The oldest change, mapped into a window of this size (see <see cref="ToWindow"/>).</summary>
    public bool TryTake(int screenWidth, int screenHeight, out bool down, out Vector2 window)
    {
        lock (_gate)
        {
            if (_count == 0)
            {
                (down, window) = (false, Vector2.Zero);
                return false;
            }
            var (d, point, area) = _items[_head];
            _head = (_head + 1) % Capacity;
            _count--;
            down = d;
            window = ToWindow(point, area, screenWidth, screenHeight);
            return true;
        }
    }

    /// <summary>
    /// A point of the client area (of size <paramref name="area"/>, in whatever units the OS gave it) in
    /// the window's own coordinates (raylib's screen units), which differ from client pixels where the
    /// window is scaled for the monitor's DPI. An empty client area (minimised) maps 1:1.
    /// </summary>
    public static Vector2 ToWindow(Vector2 point, Vector2 area, int screenWidth, int screenHeight)
    {
        float sx = area.X > 0f && screenWidth > 0 ? screenWidth / area.X : 1f;
        float sy = area.Y > 0f && screenHeight > 0 ? screenHeight / area.Y : 1f;
        return new Vector2(point.X * sx, point.Y * sy);
    }
}
