using Rookshot.Engine.Core;

namespace Rookshot.Engine.Scenes;

/// <summary>A template file read and checked: its detached root objects and the ids inside them.</summary>
internal sealed class TemplateBlueprint
{
    public TemplateBlueprint(string name, string file, List<SceneObject> roots, IdScope scope, IReadOnlyCollection<string> files)
    {
        Name = name;
        File = file;
        Roots = roots;
        Scope = scope;
        Files = files;
    }

    public string Name { get; }

    public string File { get; }

    public List<SceneObject> Roots { get; }

    public IdScope Scope { get; }

    /// <summary>This file and the template files it draws on.</summary>
    public IReadOnlyCollection<string> Files { get; }

    /// <summary>Objects one placement of it builds.</summary>
    public int ObjectCount => _objectCount ??= Roots.Sum(Count);

    private int? _objectCount;

    private static int Count(SceneObject o)
    {
        int n = 1;
        for (int i = 0; i < o.Transform.ChildCount; i++) n += Count(o.Transform.GetChild(i).Object);
        return n;
    }
}
