namespace Rookshot.Engine.Scenes;

/// <summary>
/// Named assets that scene data refers to with a prefix: <c>"mesh:cube"</c>, <c>"clip:Theme"</c>,
/// <c>"font:DejaVuSans"</c>. Assets are made in code on first use and shared.
/// </summary>
public static class AssetLibrary
{
    private static readonly object s_gate = new();
    private static readonly Dictionary<(string, string), Func<object>> s_factories = new();
    private static readonly Dictionary<(string, string), object> s_made = new();

    /// <summary>Names an asset; a later registration of the same name replaces it.</summary>
    public static void Register(string prefix, string name, Func<object> factory)
    {
        ArgumentException.ThrowIfNullOrEmpty(prefix);
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(factory);
        lock (s_gate)
        {
            s_factories[(prefix, name)] = factory;
            s_made.Remove((prefix, name));
        }
    }

    public static bool Contains(string prefix, string name)
    {
        lock (s_gate) return s_factories.ContainsKey((prefix, name));
    }

    /// <summary>The asset, made on first use; null when nothing has that name.</summary>
    public static object? Find(string prefix, string name)
    {
        Func<object>? factory;
        lock (s_gate)
        {
            if (s_made.TryGetValue((prefix, name), out var made)) return made;
            if (!s_factories.TryGetValue((prefix, name), out factory)) return null;
        }
        var asset = factory();
        lock (s_gate)
        {
            if (s_made.TryGetValue((prefix, name), out var raced)) return raced;
            s_made[(prefix, name)] = asset;
        }
        return asset;
    }

    public static T Get<T>(string prefix, string name) where T : class =>
        Find(prefix, name) as T ?? throw new KeyNotFoundException($"no {typeof(T).Name} named \"{prefix}:{name}\"");

    public static IEnumerable<string> Names(string prefix)
    {
        lock (s_gate) return s_factories.Keys.Where(k => k.Item1 == prefix).Select(k => k.Item2).ToArray();
    }
}
