namespace Rookshot.Engine.Core;

/// <summary>
/// The last phase of a frame: draws the world, then the retained UI, then runs the immediate-mode
/// GUI pass (<see cref="Runtime.RunGuiPass"/>). The headless presenter only runs the GUI pass.
/// </summary>
public interface IPresenter
{
    void Present(Runtime runtime);
}
