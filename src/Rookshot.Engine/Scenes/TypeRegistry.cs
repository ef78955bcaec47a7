using System.Reflection;
using Rookshot.Engine.Core;

namespace Rookshot.Engine.Scenes;

/// <summary>
/// The types scene data may name: components (and the classes and interfaces a reference may name)
/// from the engine's assembly and the assemblies registered here. Nothing else can be named.
/// </summary>
public static class TypeRegistry
{
    private static readonly object s_gate = new();
    private static readonly HashSet<Assembly> s_assemblies = new();
    private static readonly Dictionary<string, List<Type>> s_byName = new(StringComparer.Ordinal);

    static TypeRegistry() => Register(typeof(Component).Assembly);

    public static void Register(Assembly assembly)
    {
        lock (s_gate)
        {
            if (!s_assemblies.Add(assembly)) return;
            foreach (var t in assembly.GetTypes())
            {
                if (t.IsNested && !t.IsNestedPublic) continue;
                if (!t.IsPublic && !t.IsNestedPublic) continue;
                if (t.IsGenericTypeDefinition) continue;
                if (!s_byName.TryGetValue(t.Name, out var list)) s_byName[t.Name] = list = new List<Type>();
                list.Add(t);
            }
        }
    }

    /// <summary>A component type that can be added by name, or null.</summary>
    public static Type? Component(string name) =>
        Candidates(name).FirstOrDefault(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract);

    /// <summary>Any named class or interface that components may be looked up by, or null.</summary>
    public static Type? LookupType(string name) =>
        Candidates(name).FirstOrDefault(t => typeof(Component).IsAssignableFrom(t) || t.IsInterface);

    /// <summary>Every component type name, for suggestions.</summary>
    public static IEnumerable<string> ComponentNames
    {
        get
        {
            lock (s_gate)
            {
                return s_byName.Where(kv => kv.Value.Any(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract))
                    .Select(kv => kv.Key).ToArray();
            }
        }
    }

    private static List<Type> Candidates(string name)
    {
        lock (s_gate)
        {
            return s_byName.TryGetValue(name, out var list) ? list : new List<Type>();
        }
    }
}
