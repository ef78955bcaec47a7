using Rookshot.Engine.Input;

namespace Rookshot.Desktop.Bot;

/// <summary>One thing the bot does with the pointer over a few frames: a tap, a drag, a pause.</summary>
internal abstract class Gesture
{
    /// <summary>Fills this frame's pointer; false once the gesture is over (nothing was filled).</summary>
    public abstract bool Emit(InputSample sample);
}
