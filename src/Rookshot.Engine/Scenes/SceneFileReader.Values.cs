/*
 * Turns the JSON values of a scene or template file into typed values and stores them in
 * components and nested records. SetMember takes one field: Convert picks a branch by the target
 * type, calling itself for nested types, and the result is checked before it is set. A "#id" may
 * name an object further down the file, so it waits in _fixups until RunFixups, after the objects
 * are read. List items wait in _pendingListRefs first, because ReadList fills a temporary list and
 * the fixup must write to the final one. A wrong value throws a fault, which the nearest guard
 * records.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json;
using Rookshot.Engine.Core;
using Rookshot.Engine.Mathematics;

namespace Rookshot.Engine.Scenes;

/// <summary>Field values: conversion from JSON with range checks, references and templates.</summary>
internal sealed partial class SceneFileReader
{
    /// <summary>
    /// Ties a temporary list from ReadList to the "#" items found in it. An entry lasts from
    /// ReadList until RebindListFixups removes it, so nested lists don't mix up their references.
    /// </summary>
    private readonly Dictionary<List<object?>, List<(int Index, string Text, Type Type, string Path)>> _pendingListRefs = new(ReferenceEqualityComparer.Instance);

    private void SetMember(object target, SerializedMember member, JsonElement value, string path)
    {
        if (IsReferenceType(member.Type) && value.ValueKind == JsonValueKind.String && value.GetString()!.StartsWith('#'))
        {
            var text = value.GetString()!;
            _fixups.Add((path, () => member.Set(target, ResolveReference(text, member.Type, path))));
            return;
        }
        var converted = Convert(value, member.Type, path);
        // The check comes before the set, so a refused value leaves the member as it was.
        if (SceneRules.Check(member, converted) is { } fault) throw Fault(path, fault);
        member.Set(target, converted);
    }

    /// <summary>
    /// Returns the value boxed, ready for a member or a list slot. The order of the tests matters:
    /// text, enums and references are settled before the asset branch, so a string field may hold
    /// "a:b" without it being looked up as an asset.
    /// </summary>
    private object? Convert(JsonElement el, Type type, string path)
    {
        if (el.ValueKind == JsonValueKind.Null)
        {
            // Null is accepted for classes, interfaces and Nullable types; a plain value type has
            // no way to hold it.
            if (type.IsValueType && Nullable.GetUnderlyingType(type) is null) throw Fault(path, $"expected {Expected(type)}, found null");
            return null;
        }
        // Null is dealt with above, so a value for int? is read just as one for int, with the same
        // range check.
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
        if (type == typeof(float)) return Float(el, path);
        if (type == typeof(double))
        {
            if (el.ValueKind != JsonValueKind.Number) throw Fault(path, $"expected a number, found {Describe(el)}");
            double d = el.GetDouble();
            // A number such as 1e400 is valid JSON but reads as infinity.
            if (!double.IsFinite(d)) throw Fault(path, $"{el.GetRawText()} is not a finite number");
            return d;
        }
        if (type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte) || type == typeof(uint))
        {
            // A fraction such as 1.5 fails here, as does a number too large for 64 bits. Narrower
            // types are checked below.
            if (el.ValueKind != JsonValueKind.Number || !el.TryGetInt64(out long n)) throw Fault(path, $"expected a whole number, found {Describe(el)}");
            try
            {
                // ChangeType throws rather than wraps: 300 for a byte, or -1 for a uint, becomes a
                // range fault.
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
            // Enum.Parse also takes numbers ("3") and comma lists ("A, B"). Comparing with the
            // names first refuses both, and makes the match case-sensitive.
            if (!Enum.GetNames(type).Contains(name)) throw Fault(path, $"{type.Name} has no member \"{name}\"{NameSuggestion.Hint(name, Enum.GetNames(type))}");
            return Enum.Parse(type, name);
        }
        if (type == typeof(Vector2)) { var f = Floats(el, path, 2, 2); return new Vector2(f[0], f[1]); }
        if (type == typeof(Vector3)) { var f = Floats(el, path, 3, 3); return new Vector3(f[0], f[1], f[2]); }
        if (type == typeof(Vector4)) { var f = Floats(el, path, 4, 4); return new Vector4(f[0], f[1], f[2], f[3]); }
        // A rotation is written as three Euler angles, not as the four parts of a quaternion.
        if (type == typeof(Quaternion)) { var f = Floats(el, path, 3, 3); return Angles.FromEuler(f[0], f[1], f[2]); }
        // The fourth number may be left out and is then 1: [1, 0.5, 0] gives Color(1, 0.5, 0, 1).
        if (type == typeof(Color)) { var f = Colour(el, path); return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f); }
        if (type == typeof(Rect)) { var f = Floats(el, path, 4, 4); return new Rect(f[0], f[1], f[2], f[3]); }
        if (type == typeof(LayerMask))
        {
            ExpectArray(el, path, "an array of layer names", SceneRules.MaxItems);
            int bits = 0, i = 0;
            foreach (var item in el.EnumerateArray())
            {
                var layer = ReadString(item, $"{path}[{i++}]");
                int index = Layers.IndexOf(layer);
                // The counter has already moved past this item, hence i - 1 in the path.
                if (index < 0) throw Fault($"{path}[{i - 1}]", $"unknown layer \"{layer}\"{NameSuggestion.Hint(layer, Layers.Names)}");
                // Each layer sets the bit of its index: layers 0 and 3 give 1 | 8 = 9. A repeated
                // name changes nothing, and an empty array gives 0.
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
            // Waiting references must be pointed at this array; a fixup that wrote to the
            // temporary list would be lost.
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
            // The template comes from its own file and is complete when it is returned, so nothing
            // needs to wait.
            if (text.StartsWith('@')) return ResolveTemplate(text[1..], type, path);
            if (text.StartsWith('#')) return ResolveReference(text, type, path); // only reached for list items via fixups
            throw Fault(path, $"expected a reference (\"#id\", \"#id/Type\" or \"@template\"), found \"{text}\"");
        }
        // The colon must have something before it. ":cube" is not taken as an asset and falls
        // through to the branches below.
        if (el.ValueKind == JsonValueKind.String && el.GetString() is { } asset && asset.IndexOf(':') > 0)
        {
            // The first colon splits the text: "mesh:cube" gives the prefix "mesh" and the name
            // "cube". Later colons stay in the name.
            int colon = asset.IndexOf(':');
            var prefix = asset[..colon];
            var name = asset[(colon + 1)..];
            var found = AssetLibrary.Find(prefix, name)
                ?? throw Fault(path, $"no asset named \"{asset}\"{AssetHint(prefix, name)}");
            if (!type.IsInstanceOfType(found)) throw Fault(path, $"\"{asset}\" is a {found.GetType().Name}, not a {type.Name}");
            return found;
        }
        // A type with serialized members is written as a nested object. Fields the object leaves
        // out keep what the constructor gave them.
        if (SerializedMembers.Of(type).Length > 0)
        {
            ExpectKind(el, JsonValueKind.Object, path, $"an object ({type.Name})");
            var record = Activator.CreateInstance(type, nonPublic: true)
                ?? throw Fault(path, $"{type.Name} cannot be made");
            foreach (var prop in el.EnumerateObject())
            {
                var fieldPath = $"{path}.{prop.Name}";
                // Each field is guarded on its own, so one bad field is recorded and the others
                // are still read. The record is returned even then.
                Guard(() =>
                {
                    var member = SerializedMembers.Find(type, prop.Name)
                        ?? throw Fault(fieldPath, $"{type.Name} has no field \"{prop.Name}\"{NameSuggestion.Hint(prop.Name, SerializedMembers.Of(type).Select(m => m.Name))}");
                    SetMember(record, member, prop.Value, fieldPath);
                });
            }
            return record;
        }
        // Also reached when the type is known but the form is wrong, such as a number for an asset
        // type without serialized members.
        throw Fault(path, $"fields of type {type.Name} cannot be set from scene data");
    }

    /// <summary>
    /// Reads the items in file order. Unlike the fields of a record, items are not guarded: the
    /// first one that throws ends the whole list.
    /// </summary>
    private List<object?> ReadList(JsonElement el, Type elementType, string path)
    {
        ExpectArray(el, path, "an array", SceneRules.MaxItems);
        var items = new List<object?>();
        int i = 0;
        foreach (var item in el.EnumerateArray())
        {
            var itemPath = $"{path}[{i}]";
            if (IsReferenceType(elementType) && item.ValueKind == JsonValueKind.String && item.GetString()!.StartsWith('#'))
            {
                if (!_pendingListRefs.TryGetValue(items, out var pending)) _pendingListRefs[items] = pending = new();
                pending.Add((i, item.GetString()!, elementType, itemPath));
                // The null holds the place, so later items keep their index and the fixup can fill
                // this slot.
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
        // A list without "#" items has no entry and needs no fixups.
        if (!_pendingListRefs.Remove(items, out var pending)) return;
        foreach (var (index, text, type, path) in pending)
        {
            // If the reference cannot be resolved, the throw comes before the assignment and the
            // slot stays null.
            _fixups.Add((path, () => target[index] = ResolveReference(text, type, path)));
        }
    }

    /// <summary>
    /// Types written as "#..." or "@...". Interfaces count because a component may implement them;
    /// enumerable ones are left out, as they stand for collections.
    /// </summary>
    private static bool IsReferenceType(Type type) =>
        type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type) || type == typeof(MethodBinding)
        || (type.IsInterface && !typeof(IEnumerable).IsAssignableFrom(type));

    /// <summary>
    /// <c>#id</c>, <c>#id/Type</c>, <c>#id/Type.Method</c>; through placements <c>#placement/inner/...</c>.
    /// A segment that names an inner id of the placement is taken as one before it is read as a type.
    /// </summary>
    private object? ResolveReference(string text, Type type, string path)
    {
        // Traced for "#cart/wheel/Motor", where wheel is an inner id of the placement cart: the
        // segments are cart, wheel and Motor, the loop stops at next = 2, reached is "#cart/wheel"
        // and Motor is left as the type name.
        var segments = text[1..].Split('/');
        // The placement with this id already has its own fault, so the reference quietly becomes
        // null.
        if (_brokenIds.Contains(segments[0])) return null;
        if (!_scope.TryGet(segments[0], out var entry))
            throw Fault(path, $"no object with id \"{segments[0]}\" in this file{NameSuggestion.Hint(segments[0], _scope.Ids)}");
        int next = 1;
        // Goes down through nested placements as long as the segment is an inner id. A plain
        // object has no inner scope, which ends the walk.
        while (next < segments.Length && entry.Inner is { } inner && inner.TryGet(segments[next], out var innerEntry))
        {
            entry = innerEntry;
            next++;
        }
        var reached = "#" + string.Join('/', segments.Take(next));
        // At most one segment, the type, may be left over. With two or more, the first of them
        // should have been an id.
        if (segments.Length - next > 1)
        {
            throw Fault(path, $"\"{reached}\" has no object with id \"{segments[next]}\"{NameSuggestion.Hint(segments[next], entry.Inner?.Ids ?? [])}");
        }
        // A placement of a template with several roots is registered without an object of its own.
        var obj = entry.Object
            ?? throw Fault(path, $"\"{reached}\" places several objects; name one of them (\"{reached}/ID\")");
        string typeName = next < segments.Length ? segments[next] : "", method = "";
        if (type == typeof(MethodBinding))
        {
            // The last dot splits type from method, so "A.B.Run" gives "A.B" and "Run". A missing
            // or leading dot is refused, which also ensures a type name, and so a component, for
            // the binding below.
            int dot = typeName.LastIndexOf('.');
            if (dot <= 0) throw Fault(path, $"a binding is written \"#id/Type.Method\", found \"{text}\"");
            method = typeName[(dot + 1)..];
            typeName = typeName[..dot];
        }

        Component? component = null;
        if (typeName.Length > 0)
        {
            var named = TypeRegistry.LookupType(typeName)
                ?? throw Fault(path, $"unknown type \"{typeName}\"{NameSuggestion.Hint(typeName, TypeRegistry.ComponentNames.Concat(entry.Inner?.Ids ?? []))}");
            component = obj.GetComponent(named) ?? throw Fault(path, $"object \"{reached[1..]}\" has no {typeName}");
        }

        if (type == typeof(MethodBinding))
        {
            // Looks the method up on the component's actual type, not on the type named in the
            // text.
            if (MessageDispatch.For(component!.GetType(), method) is null) throw Fault(path, $"{typeName} has no method \"{method}\"");
            return new MethodBinding(component, method);
        }
        if (type == typeof(SceneObject))
        {
            if (component is not null) throw Fault(path, $"expected an object (\"{reached}\"), found a component reference");
            return obj;
        }
        if (component is not null)
        {
            if (!type.IsInstanceOfType(component)) throw Fault(path, $"{typeName} is not a {type.Name}");
            return component;
        }
        // A bare "#id" in a component or interface field finds the component by the field's own
        // type.
        return obj.GetComponent(type) ?? throw Fault(path, $"object \"{reached[1..]}\" has no {type.Name}");
    }

    /// <summary>
    /// Gives the template's own root, or a component on it, not a copy such as ReadPlacement makes.
    /// Several roots are refused because a field holds one.
    /// </summary>
    private object ResolveTemplate(string name, Type type, string path)
    {
        var template = Template(name, path);
        if (template.Roots.Count != 1) throw Fault(path, $"template \"{name}\" has {template.Roots.Count} root objects; a field takes a template of one");
        var root = template.Roots[0];
        if (type == typeof(SceneObject)) return root;
        return root.GetComponent(type) ?? throw Fault(path, $"template \"{name}\" has no {type.Name} on its root");
    }

    /// <param name="item">The index in the array at <paramref name="path"/>, or -1: the item's path is only made for a fault.</param>
    private float Float(JsonElement el, string path, int item = -1)
    {
        if (el.ValueKind != JsonValueKind.Number) throw Fault(ItemPath(path, item), $"expected a number, found {Describe(el)}");
        // 1e39 reads as infinity, which physics cannot take.
        if (!el.TryGetSingle(out float f) || !float.IsFinite(f)) throw Fault(ItemPath(path, item), $"{el.GetRawText()} is beyond the range of a float");
        return f;
    }

    private static string ItemPath(string path, int item) => item < 0 ? path : $"{path}[{item}]";

    private float[] Floats(JsonElement el, string path, int min, int max)
    {
        string want = min == max ? $"an array of {min} numbers" : $"an array of {min} to {max} numbers";
        if (el.ValueKind != JsonValueKind.Array) throw Fault(path, $"expected {want}, found {Describe(el)}");
        int n = el.GetArrayLength();
        // Counted before any item is read, so a wrong length is reported once rather than as a
        // faulty item.
        if (n < min || n > max) throw Fault(path, $"expected {want}, found {n}");
        var result = new float[n];
        int i = 0;
        foreach (var item in el.EnumerateArray())
        {
            result[i] = Float(item, path, i);
            i++;
        }
        return result;
    }

    private float[] Colour(JsonElement el, string path)
    {
        // The array keeps the length written, which is how Convert sees whether a fourth number
        // was given.
        var f = Floats(el, path, 3, 4);
        for (int i = 0; i < f.Length; i++)
        {
            if (SceneRules.CheckColour(f[i]) is { } fault) throw Fault(ItemPath(path, i), fault);
        }
        return f;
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

    private void ExpectArray(JsonElement el, string path, string what, int maxItems)
    {
        // The kind is tested first because GetArrayLength throws on anything but an array, and
        // that exception would not be recorded as a fault.
        ExpectKind(el, JsonValueKind.Array, path, what);
        int n = el.GetArrayLength();
        if (n > maxItems) throw Fault(path, $"{n} items; at most {maxItems} are read");
    }

    private static string Expected(Type type) => type == typeof(int) ? "a 32-bit whole number" : type.Name;

    /// <summary>
    /// Text is quoted and numbers are shown as written, so a message tells "5" from 5. Arrays and
    /// objects are only named, to keep messages short.
    /// </summary>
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

    /// <summary>The nearest asset of the kind, written as the file must write it ("mesh:cube", not "cube").</summary>
    private static string AssetHint(string prefix, string name) =>
        NameSuggestion.Nearest(name, AssetLibrary.Names(prefix)) is { } best ? $" (did you mean \"{prefix}:{best}\"?)" : "";
}
