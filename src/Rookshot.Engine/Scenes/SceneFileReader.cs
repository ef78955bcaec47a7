using System.Collections;
using System.Numerics;
using System.Text.Json;
using Rookshot.Engine.Core;
using Rookshot.Engine.Mathematics;

namespace Rookshot.Engine.Scenes;

/// <summary>
/// Reads one scene or template file into detached prototype objects, checking everything: unknown
/// keys, types and fields, wrong value types, duplicate ids and dangling references all fail with
/// the file, the JSON path and the fault. Only serialized fields of registered types can be set.
/// An object may be written as <c>{ "template": "Crow", "position": [...], "components": [...] }</c>: a
/// copy of that template whose listed keys, components and fields override the template's, with
/// listed children appended.
/// </summary>
internal sealed class SceneFileReader
{
    private static readonly string[] s_objectKeys = ["id", "template", "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children"];

    private readonly string _file;
    private readonly Func<string, string, SceneObject> _template;
    private readonly Dictionary<string, SceneObject> _ids = new(StringComparer.Ordinal);
    private readonly List<Action> _fixups = new();

    private SceneFileReader(string file, Func<string, string, SceneObject> template)
    {
        _file = file;
        _template = template;
    }

    /// <summary>Reads NAME.scene.json: <c>{ "name": NAME, "objects": [...] }</c>.</summary>
    public static List<SceneObject> ReadScene(string file, string expectedName, string json, Func<string, string, SceneObject> template)
    {
        var reader = new SceneFileReader(file, template);
        using var doc = reader.Parse(json);
        var root = doc.RootElement;
        reader.ExpectKind(root, JsonValueKind.Object, "$", "an object with \"name\" and \"objects\"");
        reader.CheckKeys(root, "$", ["name", "objects"]);
        reader.CheckName(root, expectedName);
        if (!root.TryGetProperty("objects", out var objects)) throw reader.Fault("$", "\"objects\" is missing");
        reader.ExpectKind(objects, JsonValueKind.Array, "$.objects", "an array of objects");
        var roots = new List<SceneObject>();
        int i = 0;
        foreach (var el in objects.EnumerateArray())
        {
            roots.Add(reader.ReadObject(el, $"$.objects[{i++}]", null));
        }
        reader.RunFixups();
        return roots;
    }

    /// <summary>Reads NAME.template.json: <c>{ "name": NAME, "object": {...} }</c>.</summary>
    public static SceneObject ReadTemplate(string file, string expectedName, string json, Func<string, string, SceneObject> template)
    {
        var reader = new SceneFileReader(file, template);
        using var doc = reader.Parse(json);
        var root = doc.RootElement;
        reader.ExpectKind(root, JsonValueKind.Object, "$", "an object with \"name\" and \"object\"");
        reader.CheckKeys(root, "$", ["name", "object"]);
        reader.CheckName(root, expectedName);
        if (!root.TryGetProperty("object", out var obj)) throw reader.Fault("$", "\"object\" is missing");
        var result = reader.ReadObject(obj, "$.object", null);
        reader.RunFixups();
        return result;
    }

    private JsonDocument Parse(string json)
    {
        try
        {
            return JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw Fault($"line {(e.LineNumber ?? 0) + 1}", $"not valid JSON: {e.Message.Split(" LineNumber")[0]}");
        }
    }

    private void CheckName(JsonElement root, string expectedName)
    {
        if (!root.TryGetProperty("name", out var name)) throw Fault("$", "\"name\" is missing");
        if (name.ValueKind != JsonValueKind.String) throw Fault("$.name", $"expected text, found {Describe(name)}");
        if (name.GetString() != expectedName) throw Fault("$.name", $"the file is named \"{expectedName}\" but says \"{name.GetString()}\"");
    }

    private SceneObject ReadObject(JsonElement el, string path, SceneObject? parent)
    {
        ExpectKind(el, JsonValueKind.Object, path, "an object");
        CheckKeys(el, path, s_objectKeys);
        // "template": "Crow" places a copy of a template; the keys beside it override its values.
        SceneObject? placed = el.TryGetProperty("template", out var templateEl) ? PlaceTemplate(templateEl, path + ".template") : null;
        string name = el.TryGetProperty("name", out var nameEl) ? ReadString(nameEl, path + ".name") : placed?.Name ?? "Object";
        var obj = placed ?? new SceneObject(name, typeof(Transform), null);
        obj.Name = name;
        if (el.TryGetProperty("id", out var idEl))
        {
            var id = ReadString(idEl, path + ".id");
            if (id.Length == 0 || id.Contains('/') || id.Contains('#') || id.Contains('.'))
                throw Fault(path + ".id", $"\"{id}\" is not a usable id (no '/', '#' or '.')");
            if (!_ids.TryAdd(id, obj)) throw Fault(path + ".id", $"duplicate id \"{id}\"");
        }
        if (el.TryGetProperty("tag", out var tagEl)) obj.Tag = ReadString(tagEl, path + ".tag");
        if (el.TryGetProperty("layer", out var layerEl))
        {
            var layer = ReadString(layerEl, path + ".layer");
            int index = Layers.IndexOf(layer);
            if (index < 0) throw Fault(path + ".layer", $"unknown layer \"{layer}\"{Suggest(layer, Layers.Names)}");
            obj.Layer = index;
        }
        if (el.TryGetProperty("active", out var activeEl)) obj.SetActiveRaw((bool)Convert(activeEl, typeof(bool), path + ".active")!);
        var t0 = obj.Transform;
        var position = el.TryGetProperty("position", out var posEl) ? (Vector3)Convert(posEl, typeof(Vector3), path + ".position")! : t0.LocalPosition;
        var rotation = el.TryGetProperty("rotation", out var rotEl) ? (Quaternion)Convert(rotEl, typeof(Quaternion), path + ".rotation")! : t0.LocalRotation;
        var scale = el.TryGetProperty("scale", out var scaleEl) ? (Vector3)Convert(scaleEl, typeof(Vector3), path + ".scale")! : t0.LocalScale;

        if (el.TryGetProperty("components", out var comps))
        {
            ExpectKind(comps, JsonValueKind.Array, path + ".components", "an array of components");
            int i = 0;
            bool customTransform = false;
            var overridden = placed is null ? null : new HashSet<Component>(ReferenceEqualityComparer.Instance);
            foreach (var c in comps.EnumerateArray())
            {
                ReadComponent(c, $"{path}.components[{i++}]", obj, ref customTransform, overridden);
            }
        }
        obj.Transform.SetLocalPoseRaw(position, rotation, scale);
        if (parent is not null) obj.Transform.AttachToParentRaw(parent.Transform);

        if (el.TryGetProperty("children", out var children))
        {
            ExpectKind(children, JsonValueKind.Array, path + ".children", "an array of objects");
            int i = 0;
            foreach (var child in children.EnumerateArray()) ReadObject(child, $"{path}.children[{i++}]", obj);
        }
        return obj;
    }

    /// <summary>A detached copy of a template, to be placed with overrides.</summary>
    private SceneObject PlaceTemplate(JsonElement el, string path) =>
        ObjectCopier.Copy([TemplateRoot(ReadString(el, path), path)], null)[0];

    /// <summary>A template's detached root; a missing or looping template is a fault at this path of this file.</summary>
    private SceneObject TemplateRoot(string name, string path)
    {
        try
        {
            return _template(name, path);
        }
        catch (SceneFormatException)
        {
            throw;
        }
        catch (SceneException e)
        {
            throw Fault(path, e.Message);
        }
    }

    /// <param name="overridden">On a placed template: its components already given values here. A listed
    /// type the copy carries (and has not been overridden yet) gets the values; otherwise it is added.</param>
    private void ReadComponent(JsonElement el, string path, SceneObject obj, ref bool customTransform, HashSet<Component>? overridden = null)
    {
        ExpectKind(el, JsonValueKind.Object, path, "an object with a \"type\"");
        if (!el.TryGetProperty("type", out var typeEl)) throw Fault(path, "\"type\" is missing");
        var typeName = ReadString(typeEl, path + ".type");
        var type = TypeRegistry.Component(typeName)
            ?? throw Fault(path + ".type", $"unknown component type \"{typeName}\"{Suggest(typeName, TypeRegistry.ComponentNames)}");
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
            if (prop.Name == "type") continue;
            var fieldPath = $"{path}.{prop.Name}";
            var member = SerializedMembers.Find(type, prop.Name)
                ?? throw Fault(fieldPath, $"{type.Name} has no field \"{prop.Name}\"{Suggest(prop.Name, SerializedMembers.Of(type).Select(m => m.Name))}");
            SetMember(component, member, prop.Value, fieldPath);
        }
    }

    private void SetMember(object target, SerializedMember member, JsonElement value, string path)
    {
        if (IsReferenceType(member.Type) && value.ValueKind == JsonValueKind.String && value.GetString()!.StartsWith('#'))
        {
            var text = value.GetString()!;
            _fixups.Add(() => member.Set(target, ResolveReference(text, member.Type, path)));
            return;
        }
        member.Set(target, Convert(value, member.Type, path));
    }

    private object? Convert(JsonElement el, Type type, string path)
    {
        if (el.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType && Nullable.GetUnderlyingType(type) is null) throw Fault(path, $"expected {Expected(type)}, found null");
            return null;
        }
        if (Nullable.GetUnderlyingType(type) is { } inner) return Convert(el, inner, path);
        if (type == typeof(string))
        {
            if (el.ValueKind != JsonValueKind.String) throw Fault(path, $"expected text, found {Describe(el)}");
            return el.GetString();
        }
        if (type == typeof(bool))
        {
            return el.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Fault(path, $"expected true or false, found {Describe(el)}"),
            };
        }
        if (type == typeof(float) || type == typeof(double))
        {
            if (el.ValueKind != JsonValueKind.Number) throw Fault(path, $"expected a number, found {Describe(el)}");
            return type == typeof(float) ? (object)el.GetSingle() : el.GetDouble();
        }
        if (type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte) || type == typeof(uint))
        {
            if (el.ValueKind != JsonValueKind.Number || !el.TryGetInt64(out long n)) throw Fault(path, $"expected a whole number, found {Describe(el)}");
            try
            {
                return System.Convert.ChangeType(n, type, System.Globalization.CultureInfo.InvariantCulture);
            }
            catch (OverflowException)
            {
                throw Fault(path, $"{n} is out of range for {Expected(type)}");
            }
        }
        if (type.IsEnum)
        {
            if (el.ValueKind != JsonValueKind.String) throw Fault(path, $"expected a name of {type.Name}, found {Describe(el)}");
            var name = el.GetString()!;
            if (!Enum.GetNames(type).Contains(name)) throw Fault(path, $"{type.Name} has no member \"{name}\"{Suggest(name, Enum.GetNames(type))}");
            return Enum.Parse(type, name);
        }
        if (type == typeof(Vector2)) { var f = Floats(el, path, 2, 2); return new Vector2(f[0], f[1]); }
        if (type == typeof(Vector3)) { var f = Floats(el, path, 3, 3); return new Vector3(f[0], f[1], f[2]); }
        if (type == typeof(Vector4)) { var f = Floats(el, path, 4, 4); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Quaternion)) { var f = Floats(el, path, 3, 3); return Angles.FromEuler(f[0], f[1], f[2]); }
        if (type == typeof(Color)) { var f = Floats(el, path, 3, 4); return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f); }
        if (type == typeof(Rect)) { var f = Floats(el, path, 4, 4); return new Rect(f[0], f[1], f[2], f[3]); }
        if (type == typeof(LayerMask))
        {
            ExpectKind(el, JsonValueKind.Array, path, "an array of layer names");
            int bits = 0, i = 0;
            foreach (var item in el.EnumerateArray())
            {
                var layer = ReadString(item, $"{path}[{i++}]");
                int index = Layers.IndexOf(layer);
                if (index < 0) throw Fault($"{path}[{i - 1}]", $"unknown layer \"{layer}\"{Suggest(layer, Layers.Names)}");
                bits |= 1 << index;
            }
            return new LayerMask(bits);
        }
        if (type.IsArray)
        {
            var elementType = type.GetElementType()!;
            var items = ReadList(el, elementType, path);
            var array = Array.CreateInstance(elementType, items.Count);
            for (int i = 0; i < items.Count; i++) array.SetValue(items[i], i);
            RebindListFixups(items, array);
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elementType = type.GetGenericArguments()[0];
            var items = ReadList(el, elementType, path);
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in items) list.Add(item);
            RebindListFixups(items, list);
            return list;
        }
        if (IsReferenceType(type))
        {
            if (el.ValueKind != JsonValueKind.String) throw Fault(path, $"expected a reference (\"#id\", \"#id/Type\" or \"@template\"), found {Describe(el)}");
            var text = el.GetString()!;
            if (text.StartsWith('@')) return ResolveTemplate(text[1..], type, path);
            if (text.StartsWith('#')) return ResolveReference(text, type, path); // only reached for list items via fixups
            throw Fault(path, $"expected a reference (\"#id\", \"#id/Type\" or \"@template\"), found \"{text}\"");
        }
        if (el.ValueKind == JsonValueKind.String && el.GetString() is { } asset && asset.IndexOf(':') > 0)
        {
            int colon = asset.IndexOf(':');
            var prefix = asset[..colon];
            var name = asset[(colon + 1)..];
            var found = AssetLibrary.Find(prefix, name)
                ?? throw Fault(path, $"no asset named \"{asset}\"{Suggest(name, AssetLibrary.Names(prefix))}");
            if (!type.IsInstanceOfType(found)) throw Fault(path, $"\"{asset}\" is a {found.GetType().Name}, not a {type.Name}");
            return found;
        }
        if (SerializedMembers.Of(type).Length > 0)
        {
            ExpectKind(el, JsonValueKind.Object, path, $"an object ({type.Name})");
            var record = Activator.CreateInstance(type, nonPublic: true)
                ?? throw Fault(path, $"{type.Name} cannot be made");
            foreach (var prop in el.EnumerateObject())
            {
                var fieldPath = $"{path}.{prop.Name}";
                var member = SerializedMembers.Find(type, prop.Name)
                    ?? throw Fault(fieldPath, $"{type.Name} has no field \"{prop.Name}\"{Suggest(prop.Name, SerializedMembers.Of(type).Select(m => m.Name))}");
                SetMember(record, member, prop.Value, fieldPath);
            }
            return record;
        }
        throw Fault(path, $"fields of type {type.Name} cannot be set from scene data");
    }

    private readonly Dictionary<List<object?>, List<(int Index, string Text, Type Type, string Path)>> _pendingListRefs = new(ReferenceEqualityComparer.Instance);

    private List<object?> ReadList(JsonElement el, Type elementType, string path)
    {
        ExpectKind(el, JsonValueKind.Array, path, "an array");
        var items = new List<object?>();
        int i = 0;
        foreach (var item in el.EnumerateArray())
        {
            var itemPath = $"{path}[{i}]";
            if (IsReferenceType(elementType) && item.ValueKind == JsonValueKind.String && item.GetString()!.StartsWith('#'))
            {
                if (!_pendingListRefs.TryGetValue(items, out var pending)) _pendingListRefs[items] = pending = new();
                pending.Add((i, item.GetString()!, elementType, itemPath));
                items.Add(null);
            }
            else
            {
                items.Add(Convert(item, elementType, itemPath));
            }
            i++;
        }
        return items;
    }

    /// <summary>References inside a list resolve once the whole file is read, into the final list or array.</summary>
    private void RebindListFixups(List<object?> items, IList target)
    {
        if (!_pendingListRefs.Remove(items, out var pending)) return;
        foreach (var (index, text, type, path) in pending)
        {
            _fixups.Add(() => target[index] = ResolveReference(text, type, path));
        }
    }

    private static bool IsReferenceType(Type type) =>
        type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type) || type == typeof(MethodBinding)
        || (type.IsInterface && !typeof(IEnumerable).IsAssignableFrom(type));

    private object ResolveReference(string text, Type type, string path)
    {
        var body = text[1..];
        string id = body, typeName = "", method = "";
        int slash = body.IndexOf('/');
        if (slash >= 0)
        {
            id = body[..slash];
            typeName = body[(slash + 1)..];
            if (type == typeof(MethodBinding))
            {
                int dot = typeName.LastIndexOf('.');
                if (dot <= 0) throw Fault(path, $"a binding is written \"#id/Type.Method\", found \"{text}\"");
                method = typeName[(dot + 1)..];
                typeName = typeName[..dot];
            }
        }
        else if (type == typeof(MethodBinding))
        {
            throw Fault(path, $"a binding is written \"#id/Type.Method\", found \"{text}\"");
        }
        if (!_ids.TryGetValue(id, out var obj)) throw Fault(path, $"no object with id \"{id}\" in this file{Suggest(id, _ids.Keys)}");

        Component? component = null;
        if (typeName.Length > 0)
        {
            var named = TypeRegistry.LookupType(typeName) ?? throw Fault(path, $"unknown type \"{typeName}\"{Suggest(typeName, TypeRegistry.ComponentNames)}");
            component = obj.GetComponent(named) ?? throw Fault(path, $"object \"{id}\" has no {typeName}");
        }

        if (type == typeof(MethodBinding))
        {
            if (MessageDispatch.For(component!.GetType(), method) is null) throw Fault(path, $"{typeName} has no method \"{method}\"");
            return new MethodBinding(component, method);
        }
        if (type == typeof(SceneObject))
        {
            if (component is not null) throw Fault(path, $"expected an object (\"#{id}\"), found a component reference");
            return obj;
        }
        if (component is not null)
        {
            if (!type.IsInstanceOfType(component)) throw Fault(path, $"{typeName} is not a {type.Name}");
            return component;
        }
        return obj.GetComponent(type) ?? throw Fault(path, $"object \"{id}\" has no {type.Name}");
    }

    private object ResolveTemplate(string name, Type type, string path)
    {
        var root = TemplateRoot(name, path);
        if (type == typeof(SceneObject)) return root;
        return root.GetComponent(type) ?? throw Fault(path, $"template \"{name}\" has no {type.Name} on its root");
    }

    private void RunFixups()
    {
        foreach (var f in _fixups) f();
    }

    private float[] Floats(JsonElement el, string path, int min, int max)
    {
        string want = min == max ? $"an array of {min} numbers" : $"an array of {min} to {max} numbers";
        if (el.ValueKind != JsonValueKind.Array) throw Fault(path, $"expected {want}, found {Describe(el)}");
        int n = el.GetArrayLength();
        if (n < min || n > max) throw Fault(path, $"expected {want}, found {n}");
        var result = new float[n];
        int i = 0;
        foreach (var item in el.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number) throw Fault($"{path}[{i}]", $"expected a number, found {Describe(item)}");
            result[i++] = item.GetSingle();
        }
        return result;
    }

    private string ReadString(JsonElement el, string path)
    {
        if (el.ValueKind != JsonValueKind.String) throw Fault(path, $"expected text, found {Describe(el)}");
        return el.GetString()!;
    }

    private void ExpectKind(JsonElement el, JsonValueKind kind, string path, string what)
    {
        if (el.ValueKind != kind) throw Fault(path, $"expected {what}, found {Describe(el)}");
    }

    private void CheckKeys(JsonElement el, string path, string[] allowed)
    {
        foreach (var p in el.EnumerateObject())
        {
            if (!allowed.Contains(p.Name)) throw Fault($"{path}.{p.Name}", $"unknown key \"{p.Name}\"{Suggest(p.Name, allowed)}");
        }
    }

    private SceneFormatException Fault(string path, string fault) => new(_file, path, fault);

    private static string Expected(Type type) => type == typeof(int) ? "a 32-bit whole number" : type.Name;

    private static string Describe(JsonElement el) => el.ValueKind switch
    {
        JsonValueKind.String => $"\"{el.GetString()}\"",
        JsonValueKind.Number => el.GetRawText(),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        _ => el.ValueKind.ToString(),
    };

    /// <summary>" (did you mean "x"?)" for the closest known name, when one is close enough.</summary>
    internal static string Suggest(string given, IEnumerable<string> known)
    {
        string? best = null;
        int bestDistance = int.MaxValue;
        foreach (var k in known)
        {
            int d = Distance(given.ToLowerInvariant(), k.ToLowerInvariant());
            if (d < bestDistance) { bestDistance = d; best = k; }
        }
        return best is not null && bestDistance <= Math.Max(2, given.Length / 3) ? $" (did you mean \"{best}\"?)" : "";
    }

    private static int Distance(string a, string b)
    {
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) prev[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            cur[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = a[i - 1] == b[j - 1] ? 0 : 1;
                cur[j] = Math.Min(Math.Min(cur[j - 1] + 1, prev[j] + 1), prev[j - 1] + cost);
            }
            (prev, cur) = (cur, prev);
        }
        return prev[b.Length];
    }
}
