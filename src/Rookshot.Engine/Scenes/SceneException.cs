namespace Rookshot.Engine.Scenes;

/// <summary>A scene or template could not be found or read.</summary>
public class SceneException : Exception
{
    public SceneException(string message) : base(message) { }

    public SceneException(string message, Exception inner) : base(message, inner) { }
}
