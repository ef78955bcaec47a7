using Rookshot.Engine.Core;

namespace Rookshot.Engine.Presentation;

/// <summary>Holds the mesh of an object, for its renderer and its convex collider.</summary>
public sealed class MeshFilter : Component
{
    [Serialized] private Mesh? _mesh;

    public Mesh? Mesh
    {
        get => _mesh;
        set => _mesh = value;
    }
}
