namespace Rookshot.Engine.Scenes;

/// <summary>A scene or template file holds something it may not: names the file, the JSON path and the fault.</summary>
public sealed class SceneFormatException : SceneException
{
    public SceneFormatException(string file, string jsonPath, string fault)
        : base($"{file}: {jsonPath}: {fault}")
    {
        File = file;
        JsonPath = jsonPath;
        Fault = fault;
    }

    public string File { get; }

    public string JsonPath { get; }

    public string Fault { get; }
}
