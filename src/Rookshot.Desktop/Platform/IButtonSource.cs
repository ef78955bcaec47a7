using System.Numerics;

namespace Rookshot.Desktop.Platform;

/// <summary>The OS's own left-button presses and releases, oldest first, each where it happened in window coordinates (raylib's screen units, top-left origin).</summary>
internal interface IButtonSource : IDisposable
{
    bool TryTake(out bool down, out Vector2 window);
}
