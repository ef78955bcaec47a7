namespace Rookshot.Engine.Scenes;

/// <summary>One fault of a scene or template file, where it is written: <c>FILE:LINE:COL: message</c> (1-based, columns in characters).</summary>
public sealed record SceneFault(string File, int Line, int Column, string Message)
{
    public override string ToString() => $"{File}:{Line}:{Column}: {Message}";
}
