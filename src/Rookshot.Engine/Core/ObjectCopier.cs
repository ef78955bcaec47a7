/*
 * Copies in two passes. CopyTree first builds the objects and components of all the roots, noting
 * each source with its copy in _map and _pairs; CopyFields then fills the serialized fields,
 * turning each value into its counterpart through CopyValue. Because the map is complete before
 * any field is read, a reference to a later sibling or to another root in the same call still
 * finds its copy. Each Copy call works on its own instance, so only the record factories outlive
 * it.
 */
using System.Collections;
using System.Collections.Concurrent;

namespace Rookshot.Engine.Core;

/// <summary>
/// Copies hierarchies the way templates are used: fresh components with their construction
/// defaults, then only the serialized fields copied; references into the copied hierarchy are
/// remapped to the copies, references outside it are kept.
/// </summary>
internal sealed class ObjectCopier
{
    /// <summary>
    /// A null entry is cached too: it marks a type whose values are shared.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Func<object>?> s_recordFactories = new();

    /// <summary>
    /// Keyed by identity, whatever Equals says. Records are not entered, so one held by two fields
    /// becomes two copies.
    /// </summary>
    private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Component Source, Component Copy)> _pairs = new();

    /// <summary>
    /// Copies <paramref name="roots"/> (with their subtrees) into <paramref name="runtime"/> (null: detached).
    /// The copies are left in the building state; the caller finishes them.
    /// </summary>
    public static List<SceneObject> Copy(IReadOnlyList<SceneObject> roots, Runtime? runtime)
    {
        var copier = new ObjectCopier();
        var result = new List<SceneObject>(roots.Count);
        foreach (var root in roots) result.Add(copier.CopyTree(root, null, runtime));
        foreach (var (source, copy) in copier._pairs) copier.CopyFields(source, copy);
        return result;
    }

    private SceneObject CopyTree(SceneObject source, Transform? parent, Runtime? runtime)
    {
        var copy = new SceneObject(source.Name, source.Transform.GetType(), runtime) { Building = true };
        copy.Tag = source.Tag;
        copy.Layer = source.Layer;
        if (!source.ActiveSelf) copy.SetActiveRaw(false);
        var st = source.Transform;
        copy.Transform.SetLocalPoseRaw(st.LocalPosition, st.LocalRotation, st.LocalScale);
        if (parent is not null) copy.Transform.AttachToParentRaw(parent);
        _map[source] = copy;
        _map[st] = copy.Transform;
        _pairs.Add((st, copy.Transform));
        var components = source.Components;
        // Slot 0 is the transform, which the SceneObject constructor has already made and which is
        // paired above.
        for (int i = 1; i < components.Count; i++)
        {
            var c = components[i];
            // Skipping closes the gap: with component 1 marked, source component 2 becomes copy
            // component 1. Runtime.IndexOfComponent subtracts the same skips, so both must change
            // together.
            if (c.IsMarkedDestroyed) continue;
            var fresh = ComponentFactory.Create(c.GetType());
            copy.AttachComponent(fresh);
            _map[c] = fresh;
            _pairs.Add((c, fresh));
        }
        foreach (var child in st.Children)
        {
            if (child.Object.IsMarkedDestroyed) continue;
            CopyTree(child.Object, copy.Transform, runtime);
        }
        return copy;
    }

    private void CopyFields(object source, object copy)
    {
        foreach (var m in SerializedMembers.Of(source.GetType()))
        {
            m.Set(copy, CopyValue(m.Get(source)));
        }
    }

    private object? CopyValue(object? value)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case Component or SceneObject:
                // A miss also covers components and children skipped as marked destroyed; such a
                // reference keeps pointing at the source's.
                return _map.TryGetValue(value, out var mapped) ? mapped : value;
            case MethodBinding b:
                // A binding's Target can be reassigned, so the copy needs a binding of its own.
                return new MethodBinding((Component)(_map.TryGetValue(b.Target, out var t) ? t : b.Target), b.Method);
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum) return value;
        if (value is Array array)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
            for (int i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i)), i);
            return copy;
        }
        if (value is IList list && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            // The argument is a capacity: for three items the list starts empty with room for
            // three, then Add fills it.
            var copy = (IList)Activator.CreateInstance(type, list.Count)!;
            foreach (var item in list) copy.Add(CopyValue(item));
            return copy;
        }
        var factory = s_recordFactories.GetOrAdd(type, RecordFactory);
        if (factory is null) return value; // a shared asset (mesh, clip) or a plain value
        var record = factory();
        CopyFields(value, record);
        return record;
    }

    /// <summary>Nested records (types with serialized fields) are copied deeply; everything else is shared.</summary>
    private static Func<object>? RecordFactory(Type type)
    {
        if (SerializedMembers.Of(type).Length == 0) return null;
        // A struct need not declare a parameterless constructor, so the lookup below could miss
        // it.
        if (type.IsValueType) return () => Activator.CreateInstance(type)!;
        var ctor = type.GetConstructor(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
        // A class without a parameterless constructor gets no factory, so source and copy share
        // the instance despite its serialized fields.
        return ctor is null ? null : () => ctor.Invoke(null);
    }
}
