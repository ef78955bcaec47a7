namespace Rookshot.Engine.Scenes;

public enum LoadMode
{
    /// <summary>Replaces every loaded scene (objects kept across loads survive).</summary>
    Single,

    /// <summary>Loads beside the scenes already loaded.</summary>
    Additive,
}
