/*
 * Creates a component by running a delegate compiled from its type's parameterless constructor on
 * first request and reused afterwards.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;

namespace Rookshot.Engine.Core;

/// <summary>Makes components with their construction defaults through compiled constructors, cached per type.</summary>
internal static class ComponentFactory
{
    private static readonly ConcurrentDictionary<Type, Func<Component>> s_factories = new();

    /// <summary>
    /// Threads racing on a new type may each compile, but one delegate is kept.
    /// </summary>
    public static Component Create(Type type) => s_factories.GetOrAdd(type, Build)();

    private static Func<Component> Build(Type type)
    {
        // Private constructors qualify too; a failure here caches nothing, so the next call throws
        // again.
        var ctor = type.GetConstructor(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new InvalidOperationException($"{type.Name} needs a constructor without parameters");
        return Expression.Lambda<Func<Component>>(Expression.Convert(Expression.New(ctor), typeof(Component))).Compile();
    }
}
