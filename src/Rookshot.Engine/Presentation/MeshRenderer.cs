using Rookshot.Engine.Core;

namespace Rookshot.Engine.Presentation;

/// <summary>Draws the mesh of its object's <see cref="MeshFilter"/> with its own material.</summary>
public sealed class MeshRenderer : Component, IRegistrySlot
{
    [Serialized] private bool _enabled = true;
    [Serialized] private Material? _material = new();

    private MeshFilter? _filter;
    private bool _joined;

    int IRegistrySlot.RegistrySlot { get; set; } = -1;

    public bool Enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    /// <summary>This renderer's own material (never null).</summary>
    public Material Material
    {
        get => _material ??= new Material();
        set => _material = value ?? new Material();
    }

    /// <summary>Enabled, alive and on an object active in the hierarchy.</summary>
    public bool IsVisible => _enabled && IsAlive && Object.ActiveInHierarchy;

    /// <summary>The mesh of the object's filter, or null.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (_filter is null || !_filter.IsAlive || _filter.Object != Object) _filter = Object.GetComponent<MeshFilter>();
            return _filter?.Mesh;
        }
    }

    internal override void OnAttachedLive() => PresentationRegistry.Join(this, ref _joined);

    internal override void OnMarkedDestroyed() => PresentationRegistry.Leave(this, ref _joined);
}
