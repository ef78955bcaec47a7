/*
 * Finds by reflection the fields that scene data may set and wraps each in delegates that read and
 * write it on a boxed object. Lookups by type or by name share one cached array per type, so
 * reflection and expression compilation are paid for on first use and later calls only invoke
 * delegates.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Rookshot.Engine.Core;

/// <summary>One field that scene data may set, with compiled accessors.</summary>
internal sealed class SerializedMember
{
    public SerializedMember(FieldInfo field)
    {
        Field = field;
        var obj = Expression.Parameter(typeof(object), "o");
        var value = Expression.Parameter(typeof(object), "v");
        var typed = field.DeclaringType!.IsValueType ? (Expression)Expression.Unbox(obj, field.DeclaringType) : Expression.Convert(obj, field.DeclaringType);
        Get = Expression.Lambda<Func<object, object?>>(Expression.Convert(Expression.Field(typed, field), typeof(object)), obj).Compile();
        if (field.DeclaringType.IsValueType)
        {
            // Boxed structs are set through reflection; nested value records are rare and only loaded.
            Set = (o, v) => field.SetValue(o, v);
        }
        else
        {
            // The cast from object unboxes without numeric conversion, so a boxed int given to a
            // float field throws; values must already have the field's type.
            Set = Expression.Lambda<Action<object, object?>>(
                Expression.Assign(Expression.Field(typed, field), Expression.Convert(value, field.FieldType)), obj, value).Compile();
        }
    }

    public FieldInfo Field { get; }

    public string Name => Field.Name;

    public Type Type => Field.FieldType;

    public Func<object, object?> Get { get; }

    /// <summary>
    /// For a struct this changes the boxed copy, so the caller must store the box back in its
    /// owner.
    /// </summary>
    public Action<object, object?> Set { get; }
}

/// <summary>The <see cref="SerializedAttribute"/> fields of a type, base classes first, cached per type.</summary>
internal static class SerializedMembers
{
    private static readonly ConcurrentDictionary<Type, SerializedMember[]> s_cache = new();

    /// <summary>
    /// Callers get the cached array itself and must not modify it.
    /// </summary>
    public static SerializedMember[] Of(Type type) => s_cache.GetOrAdd(type, Build);

    public static SerializedMember? Find(Type type, string name)
    {
        // If a derived class reuses a base field's name, the base field is found first.
        foreach (var m in Of(type))
        {
            if (m.Name == name) return m;
        }
        return null;
    }

    private static SerializedMember[] Build(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        var result = new List<SerializedMember>();
        foreach (var t in chain)
        {
            // Reflection omits inherited private fields, so each class in the chain is asked for
            // its own declared ones.
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(SerializedAttribute), inherit: false) && !f.IsInitOnly) result.Add(new SerializedMember(f));
            }
        }
        return result.ToArray();
    }
}
