using Rookshot.Engine.Core;

namespace Rookshot.Engine.Scenes;

/// <summary>
/// The ids one file gives its objects. A placed template brings its own ids along as an inner
/// scope, so two copies of one template never clash and the placing file reaches them as
/// <c>#placement/inner</c>.
/// </summary>
internal sealed class IdScope
{
    private readonly Dictionary<string, IdEntry> _entries = new(StringComparer.Ordinal);

    public IEnumerable<string> Ids => _entries.Keys;

    public bool TryAdd(string id, IdEntry entry) => _entries.TryAdd(id, entry);

    public bool TryGet(string id, out IdEntry entry) => _entries.TryGetValue(id, out entry!);

    /// <summary>The same ids over copies of the objects (a template's scope, carried to one placed copy).</summary>
    public IdScope Remap(IReadOnlyDictionary<SceneObject, SceneObject> copies)
    {
        var result = new IdScope();
        foreach (var (id, e) in _entries)
        {
            var obj = e.Object is null ? null : copies.GetValueOrDefault(e.Object, e.Object);
            result._entries[id] = new IdEntry(obj, e.Inner?.Remap(copies));
        }
        return result;
    }
}
