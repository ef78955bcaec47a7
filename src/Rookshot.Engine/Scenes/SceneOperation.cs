namespace Rookshot.Engine.Scenes;

/// <summary>An asked-for load or unload; done after the scene phase of a later frame.</summary>
public sealed class SceneOperation
{
    internal SceneOperation(Scene scene, bool isLoad)
    {
        Scene = scene;
        IsLoad = isLoad;
    }

    public Scene Scene { get; }

    public bool IsLoad { get; }

    public bool IsDone { get; internal set; }
}
