using Rookshot.Engine.Core;

namespace Rookshot.Engine.Scenes;

/// <summary>A scene file read and checked: detached prototype objects that a load copies into the world.</summary>
internal sealed class SceneBlueprint
{
    public SceneBlueprint(string name, string file, List<SceneObject> roots, IReadOnlyDictionary<SceneObject, string> origins, IReadOnlyCollection<string> files)
    {
        Name = name;
        File = file;
        Roots = roots;
        Origins = origins;
        Files = files;
    }

    public string Name { get; }

    public string File { get; }

    public List<SceneObject> Roots { get; }

    /// <summary>The JSON path each prototype object was written at (for the checker's line numbers).</summary>
    public IReadOnlyDictionary<SceneObject, string> Origins { get; }

    /// <summary>This file and every template file it draws on (what a reload after an edit depends on).</summary>
    public IReadOnlyCollection<string> Files { get; }
}
