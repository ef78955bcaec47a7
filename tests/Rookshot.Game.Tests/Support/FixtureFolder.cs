namespace Rookshot.Game.Tests.Support;

/// <summary>A throw-away folder of scene and template files written by a test.</summary>
internal sealed class FixtureFolder : IDisposable
{
    public FixtureFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "rookshot-game-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public FixtureFolder Scene(string name, string objectsJson)
    {
        File.WriteAllText(System.IO.Path.Combine(Path, name + ".scene.json"), $"{{ \"name\": \"{name}\", \"objects\": {objectsJson} }}");
        return this;
    }

    public FixtureFolder Template(string name, string objectJson)
    {
        File.WriteAllText(System.IO.Path.Combine(Path, name + ".template.json"), $"{{ \"name\": \"{name}\", \"object\": {objectJson} }}");
        return this;
    }

    /// <summary>Empty level scenes, each with a marker object named after the scene.</summary>
    public FixtureFolder Levels(params string[] names)
    {
        foreach (var name in names) Scene(name, $"[{{ \"name\": \"{name} content\" }}]");
        return this;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }
}
