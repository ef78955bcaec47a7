using System.Numerics;
using System.Text.Json;
using Rookshot.Engine.Core;
using Rookshot.Engine.Mathematics;

namespace Rookshot.Engine.Scenes;

/// <summary>
/// Reads one scene or template file into detached prototype objects, checking everything: unknown
/// keys, types and fields, wrong value types, values out of range, duplicate ids and dangling
/// references. Every fault is collected (with the file and the JSON path), not only the first; a
/// load refuses the file on any of them, the checker lists them all. Only serialized fields of
/// registered types can be set.
/// An object may be written as <c>{ "template": "Crow", "position": [...], "components": [...] }</c>:
/// a copy of that template whose listed keys, components and fields override the template's, with
/// listed children appended; <c>"overrides": { "innerId": {...} }</c> does the same to objects
/// inside the copy. The copy's ids stay its own: the file reaches them as <c>#placement/innerId</c>.
/// A run of objects may be written as a table, one row per object (SceneFileReader.Tables.cs).
/// </summary>
internal sealed partial class SceneFileReader
{
    private static readonly string[] s_objectKeys = ["id", "template", "overrides", "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children"];
    private static readonly string[] s_overrideKeys = ["name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children"];
    private static readonly string[] s_multiRootKeys = ["id", "template", "overrides"];
    private static readonly string[] s_keysInOrder = ["name", "tag", "layer", "active", "position", "rotation", "scale", "components"];

    private readonly string _file;
    private readonly Func<string, TemplateBlueprint> _template;
    private readonly IdScope _scope = new();
    private readonly HashSet<string> _brokenIds = new(StringComparer.Ordinal);
    private readonly List<(string Path, Action Fix)> _fixups = new();
    private readonly List<SceneFormatException> _faults = new();
    private readonly HashSet<string> _faultTexts = new(StringComparer.Ordinal);
    private readonly HashSet<string> _files = new(StringComparer.Ordinal);
    private readonly Dictionary<SceneObject, string> _origins = new(ReferenceEqualityComparer.Instance);
    private const int MaxFaults = 500;
    private int _objectCount;
    private int _builtCount;

    /// <param name="template">A template by name; throws <see cref="SceneException"/> when it is missing or broken.</param>
    public SceneFileReader(string file, Func<string, TemplateBlueprint> template)
    {
        _file = file;
        _template = template;
        _files.Add(file);
    }

    /// <summary>This file and every template file it draws on, through templates placing templates.</summary>
    public IReadOnlyCollection<string> Files => _files;

    /// <summary>Every fault found, in file order (references last: they resolve after the whole file).</summary>
    public IReadOnlyList<SceneFormatException> Faults => _faults;

    /// <summary>The JSON path each object was written at (objects a placement brings: the placement's).</summary>
    public IReadOnlyDictionary<SceneObject, string> Origins => _origins;

    /// <summary>Reads NAME.scene.json: <c>{ "name": NAME, "objects": [...] }</c>.</summary>
    public List<SceneObject> ReadScene(string expectedName, string json)
    {
        var roots = new List<SceneObject>();
        using var doc = Parse(json);
        if (doc is null) return roots;
        var root = doc.RootElement;
        if (!Guard(() => ExpectKind(root, JsonValueKind.Object, "$", "an object with \"name\" and \"objects\""))) return roots;
        CheckKeys(root, "$", ["$schema", "name", "objects"]);
        Guard(() => CheckName(root, expectedName));
        if (!root.TryGetProperty("objects", out var objects))
        {
            AddFault(Fault("$", "\"objects\" is missing"));
            return roots;
        }
        ReadObjectList(objects, "$.objects", null, roots);
        RunFixups();
        CheckWorldSizes(roots);
        return roots;
    }

    /// <summary>
    /// Reads NAME.template.json: <c>{ "name": NAME, "object": {...} }</c>, or several roots with
    /// <c>"objects": [...]</c>.
    /// </summary>
    public TemplateBlueprint ReadTemplate(string expectedName, string json)
    {
        var roots = new List<SceneObject>();
        var blueprint = new TemplateBlueprint(expectedName, _file, roots, _scope, _files);
        using var doc = Parse(json);
        if (doc is null) return blueprint;
        var root = doc.RootElement;
        const string shape = "an object with \"name\" and \"object\" (or \"objects\")";
        if (!Guard(() => ExpectKind(root, JsonValueKind.Object, "$", shape))) return blueprint;
        CheckKeys(root, "$", ["$schema", "name", "object", "objects"]);
        Guard(() => CheckName(root, expectedName));
        bool one = root.TryGetProperty("object", out var obj), many = root.TryGetProperty("objects", out var objects);
        if (one == many)
        {
            AddFault(Fault("$", one ? "a template has \"object\" or \"objects\", not both" : "\"object\" is missing"));
            return blueprint;
        }
        if (one && IsTable(obj)) AddFault(Fault("$.object", "a table stands for several objects: write it in \"objects\""));
        else if (one) ReadObject(obj, "$.object", null, roots);
        else ReadObjectList(objects, "$.objects", null, roots);
        RunFixups();
        CheckWorldSizes(roots);
        return blueprint;
    }

    private JsonDocument? Parse(string json)
    {
        try
        {
            // Plain JSON only, as the schema's editors and validators read it: a comment or a trailing
            // comma is a syntax error here too.
            var doc = JsonDocument.Parse(json);
            foreach (var (path, key, line, at) in JsonPositions.FindDuplicates(json))
            {
                AddFault(new SceneFormatException(_file, path, $"duplicate key \"{key}\" (a key is written once in an object)")
                {
                    Line = line,
                    BytePositionInLine = at,
                });
            }
            return doc;
        }
        catch (JsonException e)
        {
            // The one fault of a file that is not JSON: nothing after it can be read.
            int line = (int)(e.LineNumber ?? 0), at = (int)(e.BytePositionInLine ?? 0);
            var fault = SyntaxFault(json, e.Message, ref line, ref at);
            _faults.Add(new SceneFormatException(_file, $"line {line + 1}", $"not valid JSON: {fault}")
            {
                Line = line + 1,
                BytePositionInLine = at,
            });
            return null;
        }
    }

    /// <summary>The reader's words, except for the two slips other readers let pass: said plainly.</summary>
    /// <summary>The reader's words, except for the two slips other readers let pass: said plainly.</summary>
    /// <param name="line">0-based line of the fault; with <paramref name="at"/> (its byte in that line) moved back to a trailing comma.</param>
    private static string SyntaxFault(string json, string message, ref int line, ref int at)
    {
        message = message.Split(" LineNumber")[0];
        var utf8 = System.Text.Encoding.UTF8.GetBytes(json);
        int start = 0;
        for (int l = 0; l < line && start < utf8.Length; l++)
        {
            int next = Array.IndexOf(utf8, (byte)'\n', start);
            start = next < 0 ? utf8.Length : next + 1;
        }
        int offset = Math.Min(start + at, utf8.Length);
        if (message.Contains("trailing comma", StringComparison.Ordinal))
        {
            int comma = utf8.AsSpan(0, offset).TrimEnd(" \t\r\n"u8).Length - 1;
            if (comma >= 0 && utf8[comma] == (byte)',')
            {
                line = utf8.AsSpan(0, comma).Count((byte)'\n');
                at = comma - (utf8.AsSpan(0, comma).LastIndexOf((byte)'\n') + 1);
            }
            return "a trailing comma (plain JSON has none)";
        }
        var rest = utf8.AsSpan(offset);
        return rest.StartsWith("//"u8) || rest.StartsWith("/*"u8) ? "a comment (plain JSON has none)" : message;
    }

    private void CheckName(JsonElement root, string expectedName)
    {
        if (!root.TryGetProperty("name", out var name)) throw Fault("$", "\"name\" is missing");
        if (name.ValueKind != JsonValueKind.String) throw Fault("$.name", $"expected text, found {Describe(name)}");
        if (name.GetString() != expectedName) throw Fault("$.name", $"the file is named \"{expectedName}\" but says \"{name.GetString()}\"");
    }

    private void ReadObjectList(JsonElement list, string path, SceneObject? parent, List<SceneObject>? roots)
    {
        try
        {
            ExpectArray(list, path, "an array of objects", SceneRules.MaxObjects);
        }
        catch (SceneFormatException e)
        {
            AddFault(e);
            return;
        }
        int i = 0;
        foreach (var el in list.EnumerateArray())
        {
            var itemPath = $"{path}[{i++}]";
            if (IsTable(el)) ReadTable(el, itemPath, parent, roots);
            else ReadObject(el, itemPath, parent, roots);
        }
    }

    /// <summary>Reads one object (or the roots of one placement) under <paramref name="parent"/>, or into <paramref name="roots"/>.</summary>
    private void ReadObject(JsonElement el, string path, SceneObject? parent, List<SceneObject>? roots)
    {
        if (el.ValueKind != JsonValueKind.Object)
        {
            AddFault(Fault(path, $"expected an object, found {Describe(el)}"));
            return;
        }
        if (++_objectCount > SceneRules.MaxObjects)
        {
            if (_objectCount == SceneRules.MaxObjects + 1) AddFault(Fault(path, $"more than {SceneRules.MaxObjects} objects in one file"));
            return;
        }
        CheckKeys(el, path, s_objectKeys);
        string? id = null;
        if (el.TryGetProperty("id", out var idEl))
        {
            try
            {
                id = ReadId(idEl, path + ".id");
            }
            catch (SceneFormatException e)
            {
                AddFault(e);
            }
        }

        if (!el.TryGetProperty("template", out var templateEl))
        {
            if (el.TryGetProperty("overrides", out _)) AddFault(Fault(path + ".overrides", "\"overrides\" needs a \"template\" beside it"));
            var obj = new SceneObject("Object", typeof(Transform), null);
            _origins[obj] = MapPath(path);
            Register(id, path, new IdEntry(obj, null));
            Attach(obj, parent, roots);
            ApplyKeys(el, path, obj, placed: false);
            return;
        }

        ReadPlacement(el, templateEl, path, id, parent, roots);
    }

    /// <summary>A copy of a template, with the keys beside "template" and its "overrides" applied.</summary>
    private void ReadPlacement(JsonElement el, JsonElement templateEl, string path, string? id, SceneObject? parent, List<SceneObject>? roots)
    {
        TemplateBlueprint? template = null;
        try
        {
            template = Template(ReadString(templateEl, path + ".template"), path + ".template");
        }
        catch (SceneFormatException e)
        {
            AddFault(e);
        }
        if (template is null)
        {
            // Already a fault; references to it would only repeat it.
            if (id is not null) _brokenIds.Add(id);
            return;
        }
        _builtCount += template.ObjectCount;
        if (_builtCount > SceneRules.MaxBuiltObjects)
        {
            AddFault(Fault(path + ".template", $"the placements of this file build more than {SceneRules.MaxBuiltObjects} objects"));
            if (id is not null) _brokenIds.Add(id);
            return;
        }
        var copies = ObjectCopier.Copy(template.Roots, null);
        var map = new Dictionary<SceneObject, SceneObject>(ReferenceEqualityComparer.Instance);
        var origin = MapPath(path);
        for (int i = 0; i < copies.Count; i++) Pair(template.Roots[i], copies[i], map, origin);
        var inner = template.Scope.Remap(map);
        if (copies.Count == 1)
        {
            Register(id, path, new IdEntry(copies[0], inner));
            Attach(copies[0], parent, roots);
            ApplyKeys(el, path, copies[0], placed: true);
        }
        else
        {
            foreach (var p in el.EnumerateObject())
            {
                if (!s_multiRootKeys.Contains(p.Name))
                    AddFault(Fault($"{path}.{p.Name}", $"template \"{template.Name}\" has {copies.Count} root objects: its placement takes only \"template\", \"id\" and \"overrides\""));
            }
            Register(id, path, new IdEntry(null, inner));
            foreach (var copy in copies) Attach(copy, parent, roots);
        }
        if (el.TryGetProperty("overrides", out var overrides)) ReadOverrides(overrides, path + ".overrides", template, inner);
    }

    private void ReadOverrides(JsonElement el, string path, TemplateBlueprint template, IdScope inner)
    {
        if (!Guard(() => ExpectKind(el, JsonValueKind.Object, path, "an object of inner ids"))) return;
        foreach (var p in el.EnumerateObject())
        {
            var overridePath = $"{path}.{p.Name}";
            SceneObject? target = null;
            Guard(() => target = InnerObject(p.Name, inner, template.Name, overridePath));
            if (target is null) continue;
            if (!Guard(() => ExpectKind(p.Value, JsonValueKind.Object, overridePath, "an object of keys to override"))) continue;
            CheckKeys(p.Value, overridePath, s_overrideKeys);
            _origins[target] = MapPath(overridePath);
            ApplyKeys(p.Value, overridePath, target, placed: true);
        }
    }

    /// <summary>An object inside a placed copy, by its id there (<c>crow</c>, or <c>wing/feather</c> through nested placements).</summary>
    private SceneObject InnerObject(string address, IdScope inner, string templateName, string path)
    {
        var scope = inner;
        IdEntry? entry = null;
        foreach (var segment in address.Split('/'))
        {
            if (scope is null || !scope.TryGet(segment, out var next))
                throw Fault(path, $"template \"{templateName}\" has no object with id \"{address}\"{NameSuggestion.Hint(segment, scope?.Ids ?? [])}");
            entry = next;
            scope = next.Inner;
        }
        return entry?.Object ?? throw Fault(path, $"\"{address}\" places several objects; override one of them (\"{address}/ID\")");
    }

    /// <summary>Walks a template and its copy together, so that the template's ids can be carried to the copy.</summary>
    private void Pair(SceneObject source, SceneObject copy, Dictionary<SceneObject, SceneObject> map, string origin)
    {
        map[source] = copy;
        _origins[copy] = origin;
        for (int i = 0; i < source.Transform.ChildCount; i++)
        {
            Pair(source.Transform.GetChild(i).Object, copy.Transform.GetChild(i).Object, map, origin);
        }
    }

    private static void Attach(SceneObject obj, SceneObject? parent, List<SceneObject>? roots)
    {
        if (parent is not null) obj.Transform.AttachToParentRaw(parent.Transform);
        else roots?.Add(obj);
    }

    private string ReadId(JsonElement el, string path)
    {
        var id = ReadString(el, path);
        if (id.Length == 0 || id.Contains('/') || id.Contains('#') || id.Contains('.'))
            throw Fault(path, $"\"{id}\" is not a usable id (no '/', '#' or '.')");
        return id;
    }

    private void Register(string? id, string path, IdEntry entry)
    {
        if (id is not null && !_scope.TryAdd(id, entry)) AddFault(Fault(path + ".id", $"duplicate id \"{id}\""));
    }

    /// <summary>
    /// The keys of an object, or of a placed copy (<paramref name="placed"/>): there a listed component
    /// of a type the copy carries overrides that component's fields, and children are appended.
    /// </summary>
    private void ApplyKeys(JsonElement el, string path, SceneObject obj, bool placed)
    {
        var t0 = obj.Transform;
        var pose = (t0.LocalPosition, t0.LocalRotation, t0.LocalScale);
        foreach (var key in s_keysInOrder)
        {
            if (!el.TryGetProperty(key, out var value)) continue;
            try
            {
                ApplyKey(key, value, $"{path}.{key}", obj, placed, ref pose);
            }
            catch (SceneFormatException e)
            {
                AddFault(e);
            }
        }
        obj.Transform.SetLocalPoseRaw(pose.Item1, pose.Item2, pose.Item3);
        // Children come after the pose and the components, whatever the key order in the file.
        if (el.TryGetProperty("children", out var children)) ReadObjectList(children, path + ".children", obj, null);
    }

    private void ApplyKey(string key, JsonElement value, string path, SceneObject obj, bool placed, ref (Vector3, Quaternion, Vector3) pose)
    {
        switch (key)
        {
            case "name": obj.Name = ReadString(value, path); break;
            case "tag": obj.Tag = ReadString(value, path); break;
            case "layer":
                var layer = ReadString(value, path);
                int index = Layers.IndexOf(layer);
                if (index < 0) throw Fault(path, $"unknown layer \"{layer}\"{NameSuggestion.Hint(layer, Layers.Names)}");
                obj.Layer = index;
                break;
            case "active": obj.SetActiveRaw((bool)Convert(value, typeof(bool), path)!); break;
            case "position": pose.Item1 = (Vector3)Convert(value, typeof(Vector3), path)!; break;
            case "rotation": pose.Item2 = (Quaternion)Convert(value, typeof(Quaternion), path)!; break;
            case "scale":
                var s = (Vector3)Convert(value, typeof(Vector3), path)!;
                if (SceneRules.CheckScale(s) is { } fault) throw Fault(path, fault);
                pose.Item3 = s;
                break;
            case "components": ReadComponents(value, path, obj, placed); break;
        }
    }

    private void ReadComponents(JsonElement comps, string path, SceneObject obj, bool placed)
    {
        ExpectArray(comps, path, "an array of components", SceneRules.MaxComponents);
        int i = 0;
        bool customTransform = false;
        var overridden = placed ? new HashSet<Component>(ReferenceEqualityComparer.Instance) : null;
        foreach (var c in comps.EnumerateArray())
        {
            try
            {
                ReadComponent(c, $"{path}[{i++}]", obj, ref customTransform, overridden);
            }
            catch (SceneFormatException e)
            {
                AddFault(e);
            }
        }
    }

    /// <param name="overridden">On a placed copy: its components already given values here. A listed
    /// type the copy carries (and has not been overridden yet) gets the values; otherwise it is added.</param>
    private void ReadComponent(JsonElement el, string path, SceneObject obj, ref bool customTransform, HashSet<Component>? overridden)
    {
        ExpectKind(el, JsonValueKind.Object, path, "an object with a \"type\"");
        if (!el.TryGetProperty("type", out var typeEl)) throw Fault(path, "\"type\" is missing");
        var typeName = ReadString(typeEl, path + ".type");
        var type = TypeRegistry.Component(typeName)
            ?? throw Fault(path + ".type", $"unknown component type \"{typeName}\"{NameSuggestion.Hint(typeName, TypeRegistry.ComponentNames)}");
        Component? component = overridden is null ? null
            : obj.Components.FirstOrDefault(c => c.GetType() == type && !overridden.Contains(c));
        if (component is not null)
        {
            overridden!.Add(component);
            if (component is Transform) customTransform = true;
        }
        else if (typeof(Transform).IsAssignableFrom(type))
        {
            if (customTransform) throw Fault(path + ".type", "an object has one transform");
            customTransform = true;
            component = obj.ReplaceTransform(type);
        }
        else
        {
            component = ComponentFactory.Create(type);
            obj.AttachComponent(component);
        }
        foreach (var prop in el.EnumerateObject())
        {
            if (prop.NameEquals("type")) continue;
            var name = prop.Name;
            var fieldPath = $"{path}.{name}";
            try
            {
                var member = SerializedMembers.Find(type, name)
                    ?? throw Fault(fieldPath, $"{type.Name} has no field \"{name}\"{NameSuggestion.Hint(name, SerializedMembers.Of(type).Select(m => m.Name))}");
                SetMember(component, member, prop.Value, fieldPath);
            }
            catch (SceneFormatException e)
            {
                AddFault(e);
            }
        }
    }

    /// <summary>A template by name; a missing, broken or looping one is a fault at this path of this file.</summary>
    private TemplateBlueprint Template(string name, string path)
    {
        try
        {
            var template = _template(name);
            _files.UnionWith(template.Files);
            return template;
        }
        catch (SceneFormatException)
        {
            // A fault inside the template file: reported there, with its own path.
            throw;
        }
        catch (SceneException e)
        {
            throw Fault(path, e.Message);
        }
    }

    private void RunFixups()
    {
        foreach (var (_, fix) in _fixups) Guard(fix);
    }

    private void CheckWorldSizes(List<SceneObject> roots)
    {
        foreach (var root in roots) CheckWorldSize(root, 1f);
    }

    private void CheckWorldSize(SceneObject obj, float parentScale)
    {
        var s = obj.Transform.LocalScale;
        float scale = parentScale * Math.Max(Math.Abs(s.X), Math.Max(Math.Abs(s.Y), Math.Abs(s.Z)));
        if (SceneRules.CheckWorldSize(obj, scale) is { } fault)
        {
            AddFault(Fault(_origins.GetValueOrDefault(obj, "$"), fault));
            return;
        }
        for (int i = 0; i < obj.Transform.ChildCount; i++) CheckWorldSize(obj.Transform.GetChild(i).Object, scale);
    }

    /// <summary>Runs one step of reading; a fault is recorded and reading goes on with the next step.</summary>
    private bool Guard(Action step)
    {
        try
        {
            step();
            return true;
        }
        catch (SceneFormatException e)
        {
            AddFault(e);
            return false;
        }
    }

    /// <summary>Records a fault once; past a few hundred the rest of a runaway file adds nothing.</summary>
    private void AddFault(SceneFormatException e)
    {
        if (_faults.Count < MaxFaults && _faultTexts.Add(e.Message)) _faults.Add(e);
    }

    private void CheckKeys(JsonElement el, string path, string[] allowed)
    {
        foreach (var p in el.EnumerateObject())
        {
            if (!allowed.Contains(p.Name)) AddFault(Fault($"{path}.{p.Name}", $"unknown key \"{p.Name}\"{NameSuggestion.Hint(p.Name, allowed)}"));
        }
    }

    private SceneFormatException Fault(string path, string fault) => new(_file, MapPath(path), fault);
}
