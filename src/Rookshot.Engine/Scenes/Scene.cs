using Rookshot.Engine.Core;

namespace Rookshot.Engine.Scenes;

/// <summary>A loaded (or loading, or unloading) scene: a name and its root objects.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> RootList = new();

    internal Scene(string name, SceneState state)
    {
        Name = name;
        State = state;
    }

    public string Name { get; }

    public SceneState State { get; internal set; }

    public bool IsLoaded => State == SceneState.Loaded;

    internal LoadMode Mode { get; set; }

    internal SceneBlueprint? Blueprint { get; set; }

    /// <summary>The scene that holds objects kept across loads; never replaced by a single-mode load.</summary>
    internal bool IsKeeper { get; init; }

    public IReadOnlyList<SceneObject> Roots => RootList;

    public override string ToString() => $"{Name} ({State})";
}
