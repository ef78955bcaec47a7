using System.Numerics;
using Rookshot.Engine.Input;

namespace Rookshot.Desktop.Platform;

/// <summary>One press or release: of a key, or of the primary pointer (<see cref="Key.None"/>) at a viewport position.</summary>
internal readonly record struct InputTransition(Key Key, bool Down, Vector2 Position)
{
    public bool IsPointer => Key == Key.None;
}
