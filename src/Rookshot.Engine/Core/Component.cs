using Rookshot.Engine.Scenes;

namespace Rookshot.Engine.Core;

/// <summary>
/// Something attached to a scene object. Components are made with their construction defaults;
/// scene data and copying set only their <see cref="SerializedAttribute"/> fields.
/// </summary>
public abstract class Component
{
    private SceneObject? _object;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject Object => _object ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");

    public Transform Transform => Object.Transform;

    /// <summary>Order of creation; every tie in the engine breaks by it.</summary>
    public long CreationIndex { get; private set; }

    internal bool IsMarkedDestroyed { get; private set; }

    /// <summary>False once this component or its object has been marked for destruction.</summary>
    public bool IsAlive => !IsMarkedDestroyed && _object is { IsAlive: true };

    /// <summary>The object's name, for log lines.</summary>
    public string Name => _object?.Name ?? "(detached)";

    public T? GetComponent<T>() where T : class => _object?.GetComponent<T>();

    /// <summary>The runtime this component lives in, or null for a template's component.</summary>
    protected Runtime? Runtime => _object?.Runtime;

    internal void Attach(SceneObject owner)
    {
        _object = owner;
        CreationIndex = Runtime.NextCreationIndex();
    }

    /// <summary>A copy built ahead of use takes the place in creation order it would have had if built now.</summary>
    internal void Restamp() => CreationIndex = Runtime.NextCreationIndex();

    /// <summary>Part of a copy that came from the stock of copies built during a load.</summary>
    internal bool FromStock { get; set; }

    internal void MarkDestroyed()
    {
        if (IsMarkedDestroyed) return;
        IsMarkedDestroyed = true;
        OnMarkedDestroyed();
    }

    /// <summary>
    /// Engine-side: this component belongs to a copy built during a load for use later in play; make
    /// now what its first frames would allocate, without changing anything those frames can observe.
    /// </summary>
    internal virtual void ReadyForStock() { }

    /// <summary>Engine-side: the component (or its object) has joined a live world.</summary>
    internal virtual void OnAttachedLive() { }

    /// <summary>Engine-side: the object's active-in-hierarchy state changed.</summary>
    internal virtual void OnActiveInHierarchyChanged(bool active) { }

    /// <summary>Engine-side: marked for destruction; leave every engine system at once.</summary>
    internal virtual void OnMarkedDestroyed() { }

    /// <summary>Engine-side: torn down at the end of the frame.</summary>
    internal virtual void OnTornDown() { }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
