/*
 * Makes a uniquely named directory under the system temp path, writes JSON files into it and
 * deletes the directory with its contents on Dispose. The writers return the same instance, so a
 * test can chain them before handing Path to a runtime or library.
 */
namespace Rookshot.Engine.Tests.Scenes;

/// <summary>A throw-away folder of scene and template files written by a test.</summary>
public sealed class SceneFolder : IDisposable
{
    public SceneFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "rookshot-scenes-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    /// <summary>
    /// The name goes into both the file name and the JSON text without escaping, so it must suit
    /// both; objectsJson is a whole JSON array.
    /// </summary>
    public SceneFolder Scene(string name, string objectsJson) =>
        Write(name + ".scene.json", $"{{ \"name\": \"{name}\", \"objects\": {objectsJson} }}");

    public SceneFolder Template(string name, string objectJson) =>
        Write(name + ".template.json", $"{{ \"name\": \"{name}\", \"object\": {objectJson} }}");

    public SceneFolder Write(string fileName, string text)
    {
        File.WriteAllText(System.IO.Path.Combine(Path, fileName), text);
        return this;
    }

    public void Dispose()
    {
        // A failed delete that raises IOException is swallowed so that cleanup cannot fail a test
        // that passed; other exception types still get out.
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
