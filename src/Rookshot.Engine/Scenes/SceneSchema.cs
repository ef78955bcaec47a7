/*
 * Builds a JSON Schema in memory from reflected component types, with one Utf8JsonWriter passed
 * through the writing methods. Generate writes the top-level keys and then "$defs": the shapes of
 * objects, overrides and components, one definition per component type, and last the record types
 * found on the way. WriteFields walks a type's serialized members, and Value turns each member's
 * type into a schema. When Value meets a type with serialized members of its own, it writes only a
 * reference and notes the type in the shared records dictionary, which Generate then works
 * through. Output is strictly sequential, so each method relies on its caller having the right
 * object, array or property name open.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Json;
using Rookshot.Engine.Core;
using Rookshot.Engine.Mathematics;

namespace Rookshot.Engine.Scenes;

/// <summary>
/// A JSON Schema (draft 2020-12) of scene and template files, made from the component types of the
/// engine and the given assemblies: their serialized fields, value types and ranges. Editors that
/// read it complete component and field names and flag values out of range as they are typed.
/// </summary>
public static class SceneSchema
{
    private const string Vocabulary = "https://json-schema.org/draft/2020-12/schema";

    /// <summary>The schema text (indented, ending in a newline), the same for the same assemblies.</summary>
    public static string Generate(params Assembly[] assemblies)
    {
        // The engine's assembly goes first so that its type wins when two assemblies have a
        // component of the same simple name; Distinct lets a caller pass the engine's assembly as
        // well.
        var components = ComponentTypes(assemblies.Prepend(typeof(Component).Assembly).Distinct());
        // Filled by Value while fields are written, both in the component loop and in the record
        // loop below. Ordinal sorting keeps the output independent of culture and hashing.
        var records = new SortedDictionary<string, Type>(StringComparer.Ordinal);
        using var stream = new MemoryStream();
        // This block must end before the stream is read: disposing the writer flushes what it
        // still holds, and without that the text would be cut short.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("$schema", Vocabulary);
            w.WriteString("$id", "scene.schema.json");
            w.WriteString("title", "Rookshot scene or template file");
            w.WriteString("description", "NAME.scene.json holds \"objects\"; NAME.template.json holds \"object\" or \"objects\". Plain JSON: no comments, no trailing commas, no key twice in one object.");
            w.WriteString("type", "object");
            w.WriteStartObject("properties");
            // Listed because unknown keys are refused below; a file that names its schema for an
            // editor would otherwise be flagged.
            Simple(w, "$schema", "string");
            Simple(w, "name", "string");
            w.WriteStartObject("objects");
            w.WriteString("type", "array");
            w.WriteNumber("maxItems", SceneRules.MaxObjects);
            Ref(w, "items", "object");
            w.WriteEndObject();
            Ref(w, "object", "object");
            w.WriteEndObject();
            w.WriteStartArray("required");
            w.WriteStringValue("name");
            w.WriteEndArray();
            w.WriteBoolean("additionalProperties", false);

            w.WriteStartObject("$defs");
            WriteObject(w, "object", placement: true);
            WriteObject(w, "override", placement: false);
            WriteComponent(w, components);
            foreach (var type in components)
            {
                w.WriteStartObject(type.Name);
                w.WriteString("type", "object");
                w.WriteStartObject("properties");
                // "type" is written by hand since it is not taken from the serialized members, and
                // additionalProperties would refuse it if it were missing here.
                w.WriteStartObject("type");
                w.WriteString("const", type.Name);
                w.WriteEndObject();
                WriteFields(w, type, records);
                w.WriteEndObject();
                w.WriteBoolean("additionalProperties", false);
                w.WriteEndObject();
            }
            // Records found among the fields (waypoints, groups...), each once; writing one may find more.
            var written = new HashSet<string>(StringComparer.Ordinal);
            // Looks for an unwritten name afresh on each pass, since WriteFields may add records
            // and a foreach over the changed dictionary would throw. If writing B finds A, the
            // next pass picks A although it sorts earlier. FirstOrDefault gives null once all
            // names are written, which ends the loop.
            while (records.Keys.FirstOrDefault(k => !written.Contains(k)) is { } next)
            {
                written.Add(next);
                w.WriteStartObject(next);
                w.WriteString("type", "object");
                w.WriteStartObject("properties");
                WriteFields(w, records[next], records);
                w.WriteEndObject();
                w.WriteBoolean("additionalProperties", false);
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        // The indented writer breaks lines the platform's way, so they are made "\n" everywhere.
        // Line breaks inside JSON strings are escaped, so the replacement touches only the layout.
        return Encoding.UTF8.GetString(stream.ToArray()).Replace("\r\n", "\n") + "\n";
    }

    /// <summary>
    /// Keeps one concrete, visible component type per simple name, the first met, because that name
    /// becomes a key in "$defs" and must not occur twice. The ordinal sort removes any dependence
    /// on reflection order.
    /// </summary>
    private static List<Type> ComponentTypes(IEnumerable<Assembly> assemblies) =>
        assemblies.SelectMany(a => a.GetTypes())
            .Where(t => (t.IsPublic || t.IsNestedPublic) && !t.IsAbstract && !t.IsGenericTypeDefinition && typeof(Component).IsAssignableFrom(t))
            .GroupBy(t => t.Name).Select(g => g.First())
            .OrderBy(t => t.Name, StringComparer.Ordinal).ToList();

    /// <summary>
    /// Writes the definition of a scene object. With placement false it leaves out id, template,
    /// overrides and the table keys, which gives the shape of an override: changes to an object
    /// that already exists in a template.
    /// </summary>
    private static void WriteObject(Utf8JsonWriter w, string name, bool placement)
    {
        w.WriteStartObject(name);
        w.WriteString("type", "object");
        w.WriteStartObject("properties");
        if (placement)
        {
            Described(w, "id", "string", "an id for \"#id\" references; no '/', '#' or '.'");
            Described(w, "template", "string", "places a copy of assets/templates/NAME.template.json");
            w.WriteStartObject("overrides");
            w.WriteString("description", "keys for objects inside the placed template, by their id there");
            w.WriteString("type", "object");
            // The keys here are ids chosen by the template, so they cannot be listed; any key is
            // allowed, and its value must fit the override definition.
            Ref(w, "additionalProperties", "override");
            w.WriteEndObject();
        }
        Simple(w, "name", "string");
        Simple(w, "tag", "string");
        w.WriteStartObject("layer");
        Enum(w, Layers.Names);
        w.WriteEndObject();
        Simple(w, "active", "boolean");
        w.WritePropertyName("position");
        Numbers(w, 3, 3, null);
        w.WritePropertyName("rotation");
        Numbers(w, 3, 3, null);
        // Written out instead of through Numbers because each factor has a rule of its own:
        // negative values down to -MaxScale are allowed, but 0 is refused by the "not".
        w.WriteStartObject("scale");
        w.WriteString("type", "array");
        w.WriteNumber("minItems", 3);
        w.WriteNumber("maxItems", 3);
        w.WriteStartObject("items");
        w.WriteString("type", "number");
        w.WriteNumber("minimum", -SceneRules.MaxScale);
        w.WriteNumber("maximum", SceneRules.MaxScale);
        w.WriteStartObject("not");
        w.WriteNumber("const", 0);
        w.WriteEndObject();
        w.WriteEndObject();
        w.WriteEndObject();
        w.WriteStartObject("components");
        w.WriteString("type", "array");
        w.WriteNumber("maxItems", SceneRules.MaxComponents);
        Ref(w, "items", "component");
        w.WriteEndObject();
        w.WriteStartObject("children");
        w.WriteString("type", "array");
        w.WriteNumber("maxItems", SceneRules.MaxObjects);
        Ref(w, "items", "object");
        w.WriteEndObject();
        // Goes inside the "properties" object, which is still open; the rules that tie the two
        // keys together are siblings of "properties" and so follow after it is closed.
        if (placement) WriteTableKeys(w);
        w.WriteEndObject();
        if (placement)
        {
            // A table has both keys, and no id: every row would share it.
            w.WriteStartObject("dependentRequired");
            w.WriteStartArray("columns");
            w.WriteStringValue("rows");
            w.WriteEndArray();
            w.WriteStartArray("rows");
            w.WriteStringValue("columns");
            w.WriteEndArray();
            w.WriteEndObject();
            // Forbidding "id" under "rows" alone is enough, as "columns" already requires "rows".
            w.WriteStartObject("dependentSchemas");
            w.WriteStartObject("rows");
            w.WriteStartObject("not");
            w.WriteStartArray("required");
            w.WriteStringValue("id");
            w.WriteEndArray();
            w.WriteEndObject();
            w.WriteEndObject();
            w.WriteEndObject();
        }
        w.WriteBoolean("additionalProperties", false);
        w.WriteEndObject();
    }

    /// <summary>The keys of a table; what a row's values must be depends on its columns, which a schema cannot follow.</summary>
    private static void WriteTableKeys(Utf8JsonWriter w)
    {
        w.WriteStartObject("columns");
        w.WriteString("description", "what each row sets: a key (\"position\"), a component's field (\"MeshRenderer._material\"), or either on an inner object (\"#crown.scale\")");
        w.WriteString("type", "array");
        w.WriteNumber("maxItems", SceneRules.MaxItems);
        w.WriteBoolean("uniqueItems", true);
        w.WriteStartObject("items");
        w.WriteString("type", "string");
        // An optional "#id." prefix, then either a lowercase key or Type.field. "#crown.scale"
        // splits into the prefix "#crown." and the key "scale"; "Position" fails, having a capital
        // and no dot.
        w.WriteString("pattern", "^(#[^.#]+\\.)?([a-z]+|[A-Za-z_][A-Za-z0-9_]*\\.[A-Za-z_][A-Za-z0-9_]*)$");
        w.WriteEndObject();
        w.WriteEndObject();
        w.WriteStartObject("rows");
        w.WriteString("description", "one object per row: its values in the order of \"columns\", null to leave a key out");
        w.WriteString("type", "array");
        w.WriteNumber("maxItems", SceneRules.MaxObjects);
        w.WriteStartObject("items");
        w.WriteString("type", "array");
        w.WriteEndObject();
        w.WriteEndObject();
    }

    /// <summary>A component: its "type" names one of the types, whose own definition then holds its fields.</summary>
    private static void WriteComponent(Utf8JsonWriter w, List<Type> components)
    {
        w.WriteStartObject("component");
        w.WriteString("type", "object");
        w.WriteStartObject("properties");
        w.WriteStartObject("type");
        Enum(w, components.Select(t => t.Name));
        w.WriteEndObject();
        w.WriteEndObject();
        // Needed for the branches below too: an "if" that only constrains "type" also holds when
        // "type" is absent, so every branch would apply at once.
        w.WriteStartArray("required");
        w.WriteStringValue("type");
        w.WriteEndArray();
        // One if/then per type: for "MeshRenderer" only that branch's condition holds, and its
        // definition checks the fields. Unknown keys are refused there and not here, because
        // additionalProperties sees only the properties beside it and would reject every component
        // field.
        w.WriteStartArray("allOf");
        foreach (var type in components)
        {
            w.WriteStartObject();
            w.WriteStartObject("if");
            w.WriteStartObject("properties");
            w.WriteStartObject("type");
            w.WriteString("const", type.Name);
            w.WriteEndObject();
            w.WriteEndObject();
            w.WriteEndObject();
            Ref(w, "then", type.Name);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>
    /// Adds one property per serialized member to the "properties" object the caller has open.
    /// </summary>
    private static void WriteFields(Utf8JsonWriter w, Type type, SortedDictionary<string, Type> records)
    {
        foreach (var m in SerializedMembers.Of(type))
        {
            w.WritePropertyName(m.Name);
            Value(w, m.Type, SceneRules.RangeOf(m.Field), records);
        }
    }

    /// <summary>
    /// Writes exactly one schema value for a type, so a property name must come just before the
    /// call. The tests run from specific types to general ones, and whatever none of them claims is
    /// taken for an asset name.
    /// </summary>
    private static void Value(Utf8JsonWriter w, Type type, InRangeAttribute? range, SortedDictionary<string, Type> records)
    {
        // A nullable field gets the same schema as its underlying type.
        if (Nullable.GetUnderlyingType(type) is { } inner) type = inner;
        if (type == typeof(string)) { Simple(w, "string"); return; }
        if (type == typeof(bool)) { Simple(w, "boolean"); return; }
        if (type == typeof(float) || type == typeof(double)) { Number(w, "number", range); return; }
        if (type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte) || type == typeof(uint)) { Number(w, "integer", range); return; }
        if (type.IsEnum)
        {
            w.WriteStartObject();
            // Inside this class plain Enum means the helper method, so the framework's type needs
            // its namespace.
            Enum(w, System.Enum.GetNames(type));
            w.WriteEndObject();
            return;
        }
        if (type == typeof(Vector2)) { Numbers(w, 2, 2, range); return; }
        // A Quaternion is given as three numbers, like an object's "rotation", and a range on its
        // field is not passed on.
        if (type == typeof(Vector3) || type == typeof(Quaternion)) { Numbers(w, 3, 3, type == typeof(Vector3) ? range : null); return; }
        if (type == typeof(Vector4) || type == typeof(Rect)) { Numbers(w, 4, 4, null); return; }
        // Three or four numbers, so the last may be left out; the common colour range is used in
        // place of the field's own.
        if (type == typeof(Color)) { Numbers(w, 3, 4, SceneRules.ColourRange); return; }
        if (type == typeof(LayerMask))
        {
            w.WriteStartObject();
            w.WriteString("type", "array");
            w.WriteStartObject("items");
            Enum(w, Layers.Names);
            w.WriteEndObject();
            w.WriteEndObject();
            return;
        }
        var element = type.IsArray ? type.GetElementType()
            : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;
        if (element is not null)
        {
            w.WriteStartObject();
            w.WriteString("type", "array");
            w.WriteNumber("maxItems", SceneRules.MaxItems);
            w.WritePropertyName("items");
            // The range limits each element, not the length: a ranged List<Vector3> becomes an
            // array of three-number arrays with every number bounded.
            Value(w, element, range, records);
            w.WriteEndObject();
            return;
        }
        // Needs at least one slash before Type.Method: "#door/Door.Open" and
        // "#house/door/Door.Open" match, "#door.Open" does not.
        if (type == typeof(MethodBinding)) { Pattern(w, "^#[^/]+(/[^/]+)*/[A-Za-z_][A-Za-z0-9_]*\\.[A-Za-z_][A-Za-z0-9_]*$", "\"#id/Type.Method\""); return; }
        // Interfaces that are enumerable are kept out, so a collection interface is not mistaken
        // for a reference to an object.
        if (type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type) || (type.IsInterface && !typeof(IEnumerable).IsAssignableFrom(type)))
        {
            Pattern(w, "^[#@].+", "\"#id\", \"#id/Type\", \"#placement/inner\" or \"@Template\"");
            return;
        }
        if (SerializedMembers.Of(type).Length > 0)
        {
            // Only noted here and written later by Generate, so a record that contains itself ends
            // in a reference instead of endless recursion.
            records.TryAdd(type.Name, type);
            w.WriteStartObject();
            w.WriteString("$ref", "#/$defs/" + type.Name);
            w.WriteEndObject();
            return;
        }
        // Assets written with a prefix: "mesh:cube", "clip:Theme", "font:DejaVuSans".
        Pattern(w, "^[a-z]+:.+", "an asset, \"prefix:name\"");
    }

    private static void Number(Utf8JsonWriter w, string kind, InRangeAttribute? range)
    {
        w.WriteStartObject();
        w.WriteString("type", kind);
        if (range is not null)
        {
            // With AboveMin and a Min of 0, 0 itself is refused; without it, 0 passes. Infinite
            // bounds are left out, since JSON has no such number and the writer would throw.
            if (range.AboveMin) w.WriteNumber("exclusiveMinimum", range.Min);
            else if (double.IsFinite(range.Min)) w.WriteNumber("minimum", range.Min);
            if (double.IsFinite(range.Max)) w.WriteNumber("maximum", range.Max);
        }
        w.WriteEndObject();
    }

    private static void Numbers(Utf8JsonWriter w, int min, int max, InRangeAttribute? range)
    {
        w.WriteStartObject();
        w.WriteString("type", "array");
        w.WriteNumber("minItems", min);
        w.WriteNumber("maxItems", max);
        w.WritePropertyName("items");
        Number(w, "number", range);
        w.WriteEndObject();
    }

    /// <summary>
    /// Schema patterns may match anywhere in the text, so a caller that wants the whole value
    /// checked must pass both ^ and $.
    /// </summary>
    private static void Pattern(Utf8JsonWriter w, string pattern, string description)
    {
        w.WriteStartObject();
        w.WriteString("type", "string");
        w.WriteString("pattern", pattern);
        w.WriteString("description", description);
        w.WriteEndObject();
    }

    /// <summary>
    /// Writes only the "enum" key, so the caller must have an object open, unlike the helpers that
    /// write a whole value.
    /// </summary>
    private static void Enum(Utf8JsonWriter w, IEnumerable<string> names)
    {
        w.WriteStartArray("enum");
        foreach (var n in names) w.WriteStringValue(n);
        w.WriteEndArray();
    }

    /// <summary>
    /// Writes a bare value, for use after a property name; the overload with a name writes the
    /// property as well.
    /// </summary>
    private static void Simple(Utf8JsonWriter w, string kind)
    {
        w.WriteStartObject();
        w.WriteString("type", kind);
        w.WriteEndObject();
    }

    private static void Simple(Utf8JsonWriter w, string name, string kind)
    {
        w.WritePropertyName(name);
        Simple(w, kind);
    }

    private static void Described(Utf8JsonWriter w, string name, string kind, string description)
    {
        w.WriteStartObject(name);
        w.WriteString("type", kind);
        w.WriteString("description", description);
        w.WriteEndObject();
    }

    /// <summary>
    /// The target is not checked: def must be a name that Generate writes under "$defs".
    /// </summary>
    private static void Ref(Utf8JsonWriter w, string name, string def)
    {
        w.WriteStartObject(name);
        w.WriteString("$ref", "#/$defs/" + def);
        w.WriteEndObject();
    }
}
