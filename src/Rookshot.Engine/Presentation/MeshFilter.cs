using Rookshot.Engine.Core;

namespace Rookshot.Engine.Presentation;

/// <summary>Holds the mesh of an object, for its renderer and its convex collider.</summary>
public sealed class MeshFilter : Component
{
    [Serialized] private Mesh? _mesh;

    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            Mesh.NoteEdit();
        }
    }

    // A filter joining or leaving its object can change which mesh a collider there takes.
    internal override void OnAttachedLive() => Mesh.NoteEdit();

    internal override void OnMarkedDestroyed() => Mesh.NoteEdit();

    internal override void OnTornDown() => Mesh.NoteEdit();
}
