using Rookshot.Engine.Core;
using Rookshot.Engine.Input;

namespace Rookshot.Desktop;

/// <summary>
/// Stands for the window's input and presenter in a runtime built before the window is up (so that
/// building it overlaps the window's set-up); both are bound once the window exists, before the first
/// frame. A frame without them is a fault, not something to skip quietly.
/// </summary>
internal sealed class WindowBinding : IInputSource, IPresenter
{
    public IInputSource? Input { get; set; }

    public IPresenter? Presenter { get; set; }

    public void Sample(long frame, InputSample sample) =>
        (Input ?? throw new InvalidOperationException("the window's input is not bound yet")).Sample(frame, sample);

    public void Present(Runtime runtime) =>
        (Presenter ?? throw new InvalidOperationException("the window's presenter is not bound yet")).Present(runtime);
}
