using Rookshot.Engine.Core;

namespace Rookshot.Engine.Scenes;

/// <summary>A scene file read and checked: detached prototype objects that a load copies into the world.</summary>
internal sealed class SceneBlueprint
{
    public SceneBlueprint(string name, string file, List<SceneObject> roots)
    {
        Name = name;
        File = file;
        Roots = roots;
    }

    public string Name { get; }

    public string File { get; }

    public List<SceneObject> Roots { get; }
}
