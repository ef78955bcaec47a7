using System.Numerics;
using Rookshot.Engine.Mathematics;
using Rookshot.Engine.Scenes;

namespace Rookshot.Engine.Core;

/// <summary>
/// A node of the scene graph: a name, a tag, a layer, an active flag, a transform and components.
/// An object made with <c>new</c> while a runtime is current joins its active scene at once.
/// </summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;
    private int _layer;

    public SceneObject(string name = "Object")
        : this(name, typeof(Transform), Runtime.Current, joinActiveScene: true)
    {
    }

    /// <summary>Makes an object; with no runtime it is detached (a template or a prototype), and gets no hooks.</summary>
    internal SceneObject(string name, Type transformType, Runtime? runtime, bool joinActiveScene = false)
    {
        Name = name;
        CreationIndex = Runtime.NextCreationIndex();
        var transform = (Transform)(Activator.CreateInstance(transformType, nonPublic: true)
            ?? throw new InvalidOperationException($"cannot make a {transformType.Name}"));
        transform.Attach(this);
        _components.Add(transform);
        Transform = transform;
        ActiveInHierarchy = true;
        if (runtime is not null)
        {
            Runtime = runtime;
            runtime.Adopt(this, joinActiveScene);
        }
    }

    public string Name { get; set; }

    public string Tag { get; set; } = Untagged;

    /// <summary>Layer index, 0..31 (see <see cref="Layers"/>).</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "a layer lies in 0..31");
            _layer = value;
        }
    }

    public Transform Transform { get; private set; }

    public long CreationIndex { get; private set; }

    /// <summary>A copy built ahead of use takes the place in creation order it would have had if built now.</summary>
    internal void Restamp() => CreationIndex = Runtime.NextCreationIndex();

    /// <summary>Takes the creation numbers a plain new object would take (its own and its transform's) and makes nothing.</summary>
    public static void SkipCreationNumbers()
    {
        Runtime.NextCreationIndex();
        Runtime.NextCreationIndex();
    }

    /// <summary>The live world this object belongs to; null for templates.</summary>
    public Runtime? Runtime { get; internal set; }

    /// <summary>The scene this object belongs to (its root's scene).</summary>
    public Scene? Scene => Transform.Root.Object.OwnScene;

    internal Scene? OwnScene { get; set; }

    internal bool IsMarkedDestroyed { get; private set; }

    /// <summary>Set while the loader or the copier builds a hierarchy: hooks wait until it is whole.</summary>
    internal bool Building { get; set; }

    public bool IsAlive => !IsMarkedDestroyed;

    public bool IsTemplate => Runtime is null;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy { get; private set; }

    public IReadOnlyList<Component> Components => _components;

    /// <summary>The components as a list, for engine loops that must not allocate an enumerator.</summary>
    internal List<Component> ComponentList => _components;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshActiveInHierarchy();
    }

    internal void SetActiveRaw(bool value) => _activeSelf = value;

    /// <summary>Recomputes active-in-hierarchy down the subtree without notifying anyone (building).</summary>
    internal void RecomputeActiveRaw()
    {
        var parent = Transform.Parent;
        ActiveInHierarchy = _activeSelf && (parent is null || parent.Object.ActiveInHierarchy);
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++) children[i].Object.RecomputeActiveRaw();
    }

    internal bool IsTornDown { get; set; }

    internal void RefreshActiveInHierarchy()
    {
        var parent = Transform.Parent;
        bool now = _activeSelf && (parent is null || parent.Object.ActiveInHierarchy);
        if (now == ActiveInHierarchy) return;
        ActiveInHierarchy = now;
        for (int i = 0; i < _components.Count; i++) _components[i].OnActiveInHierarchyChanged(now);
        if (!Building) Runtime?.OnActiveChanged(this, now);
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++) children[i].Object.RefreshActiveInHierarchy();
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type", nameof(type));
        if (typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException($"an object has exactly one transform; {type.Name} cannot be added", nameof(type));
        var component = ComponentFactory.Create(type);
        AttachComponent(component);
        return component;
    }

    internal void AttachComponent(Component component)
    {
        component.Attach(this);
        _components.Add(component);
        if (Runtime is not null && !Building) Runtime.OnComponentAdded(component);
    }

    /// <summary>Swaps the plain transform for a specialised one (a UI rect), keeping pose and hierarchy.</summary>
    internal Transform ReplaceTransform(Type transformType)
    {
        if (Transform.GetType() == transformType) return Transform;
        var old = Transform;
        var fresh = (Transform)(Activator.CreateInstance(transformType, nonPublic: true)
            ?? throw new InvalidOperationException($"cannot make a {transformType.Name}"));
        fresh.Attach(this);
        fresh.TakeOver(old);
        _components[0] = fresh;
        Transform = fresh;
        return fresh;
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T t && !_components[i].IsMarkedDestroyed) return t;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (type.IsInstanceOfType(_components[i]) && !_components[i].IsMarkedDestroyed) return _components[i];
        }
        return null;
    }

    /// <summary>Every component of type T on this object, in order, appended to <paramref name="results"/>.</summary>
    public List<T> GetComponents<T>(List<T>? results = null) where T : class
    {
        results ??= new List<T>();
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T t && !_components[i].IsMarkedDestroyed) results.Add(t);
        }
        return results;
    }

    /// <summary>The first T on this object or its descendants, depth first, skipping inactive objects unless asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].Object.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>
    /// Every T on this object and its descendants in hierarchy order (depth first, components in order).
    /// Inactive objects and their subtrees are skipped unless asked.
    /// </summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false, List<T>? results = null) where T : class
    {
        results ??= new List<T>();
        CollectInChildren(includeInactive, results);
        return results;
    }

    private void CollectInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++) children[i].Object.CollectInChildren(includeInactive, results);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.Object.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Calls every method of that name on this object's live components; no receiver is required.</summary>
    public void SendMessage(string methodName, object? argument = null)
    {
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c.IsMarkedDestroyed) continue;
            var handler = MessageDispatch.ForMessage(c.GetType(), methodName);
            if (handler is null) continue;
            if (Runtime is { } rt) rt.Guard(c, methodName, handler, c, argument);
            else handler(c, argument);
        }
    }

    // ---- finding ----

    /// <summary>The first live, active object with that tag in creation order, or null.</summary>
    public static SceneObject? FindWithTag(string tag) => Runtime.Current?.FindWithTag(tag);

    public static List<SceneObject> FindAllWithTag(string tag) => Runtime.Current?.FindAllWithTag(tag) ?? new List<SceneObject>();

    /// <summary>The first live, active object with that name in creation order, or null.</summary>
    public static SceneObject? Find(string name) => Runtime.Current?.FindByName(name);

    // ---- copying and destruction ----

    /// <summary>
    /// Asks for <paramref name="count"/> more copies of a template to be built ahead, at the next scene
    /// load, so that copying it in play builds nothing. The copies are fresh in every way that counts.
    /// </summary>
    public static void Prepare(SceneObject? template, int count = 1)
    {
        if (template is not null) Runtime.Current?.Stock.Reserve(template, count);
    }

    public static SceneObject Instantiate(SceneObject original, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        var rt = parent?.Object.Runtime ?? original.Runtime ?? Runtime.Current ?? throw new InvalidOperationException("no live world to copy into");
        return rt.Instantiate(original, parent, null, null);
    }

    /// <summary>
    /// Copies <paramref name="original"/> once, past the copy stock: neither taken from it nor counted
    /// as a request play makes again, so no later load builds copies of it ahead. For what a scene
    /// places a little after its load and never again (scenery built a frame late).
    /// </summary>
    public static SceneObject InstantiateOnce(SceneObject original, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        var rt = parent?.Object.Runtime ?? original.Runtime ?? Runtime.Current ?? throw new InvalidOperationException("no live world to copy into");
        return rt.InstantiateOnce(original, parent);
    }

    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        var rt = parent?.Object.Runtime ?? original.Runtime ?? Runtime.Current ?? throw new InvalidOperationException("no live world to copy into");
        return rt.Instantiate(original, parent, position, rotation);
    }

    /// <summary>Copies the component's object and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        ArgumentNullException.ThrowIfNull(original);
        var rt = parent?.Object.Runtime ?? original.Object.Runtime ?? Runtime.Current ?? throw new InvalidOperationException("no live world to copy into");
        return rt.InstantiateComponent(original, parent);
    }

    public static void Destroy(SceneObject? target)
    {
        if (target is null || target.IsMarkedDestroyed) return;
        if (target.Runtime is { } rt) rt.MarkForDestruction(target);
        else target.MarkDestroyedTree();
    }

    public static void Destroy(SceneObject? target, float seconds)
    {
        if (target is null || target.IsMarkedDestroyed) return;
        if (seconds <= 0f || target.Runtime is null) Destroy(target);
        else target.Runtime.DestroyLater(target, seconds);
    }

    public static void Destroy(Component? target)
    {
        if (target is null || target.IsMarkedDestroyed) return;
        if (target is Transform)
            throw new InvalidOperationException($"the transform of {target.Name} cannot be destroyed; destroy the object");
        if (target.Object.Runtime is { } rt) rt.MarkForDestruction(target);
        else target.MarkDestroyed();
    }

    public static void Destroy(Component? target, float seconds)
    {
        if (target is null || target.IsMarkedDestroyed) return;
        if (seconds <= 0f || target.Object.Runtime is null) Destroy(target);
        else target.Object.Runtime.DestroyLater(target, seconds);
    }

    /// <summary>Marks this object, its components and its whole subtree as destroyed.</summary>
    internal void MarkDestroyedTree()
    {
        if (IsMarkedDestroyed) return;
        IsMarkedDestroyed = true;
        for (int i = 0; i < _components.Count; i++) _components[i].MarkDestroyed();
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++) children[i].Object.MarkDestroyedTree();
    }

    public override string ToString() => Name;
}
