namespace Rookshot.Engine.Scenes;

public enum SceneState
{
    /// <summary>Asked for; its objects are built at the next frame's scene phase.</summary>
    Loading,
    Loaded,
    /// <summary>Asked to go; torn down at the next frame's scene phase. No longer counts as loaded.</summary>
    Unloading,
    Unloaded,
}
