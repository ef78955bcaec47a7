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

    /// <summary>Where a JSON syntax error was met (1-based line, 0-based byte in it); 0 when the fault has a path instead.</summary>
    public int Line { get; init; }

    public int BytePositionInLine { get; init; }
}
