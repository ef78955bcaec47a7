using Rookshot.Engine.Core;
using Rookshot.Engine.Input;

namespace Rookshot.Game.weapons;

/// <summary>
/// Whether this frame's pointer may make a weapon act (the slingshot's tap, the hook's release). A
/// press that began on the UI (a button, a slider, a panel) is the UI's until it is released, and
/// neither a press while the game stands paused nor one that began then reaches the weapons, so a
/// click on PAUSE or RESUME never fires. Each weapon keeps its own and tracks it every frame before it
/// reads the pointer.
/// </summary>
internal struct WorldPointer
{
    private bool _pressedWhilePaused;

    /// <summary>Keys reach the weapons only while game time runs (not paused, not in a menu that stops time).</summary>
    public static bool TimeRuns(Runtime? runtime) => runtime is null || runtime.Clock.FrameScale > 0f;

    public bool Track(Runtime? runtime, InputState input)
    {
        if (runtime is null) return true;
        bool paused = runtime.Clock.FrameScale <= 0f;
        if (input.PointerPressed) _pressedWhilePaused = paused;
        return !paused && !_pressedWhilePaused && !runtime.Ui.PointerOwnedByUi;
    }
}
