namespace Rookshot.Engine.Core;

/// <summary>Draws nothing, but runs the GUI pass so that what its hooks do besides drawing still happens.</summary>
public sealed class HeadlessPresenter : IPresenter
{
    public static readonly HeadlessPresenter Instance = new();

    public void Present(Runtime runtime) => runtime.RunGuiPass();
}
