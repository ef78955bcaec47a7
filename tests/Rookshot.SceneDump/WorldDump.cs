/*
 * Turns a scene into text that can be compared line by line. Dump collects the root objects,
 * either from the scene reader or from a runtime stepped once, and gives them to a Writer.
 * Siblings and Object call each other down the tree, while Value prints the fields of each
 * component, calling itself for nested data and PathOf for references. Whatever could vary without
 * a real change, such as culture, the sign of zero or the sign of a quaternion, is evened out on
 * the way.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using Rookshot.Engine.Core;
using Rookshot.Engine.Mathematics;
using Rookshot.Engine.Scenes;
using Rookshot.Engine.Services;
using Rookshot.Game;

namespace Rookshot.SceneDump;

/// <summary>
/// Writes the world one scene builds as text: every object with its name, tag, layer, activity and
/// world pose, every component with every serialized field. Floats are rounded to 1e-4; references
/// are written as paths of names, so the text does not depend on ids or on how the file was written.
/// "Built" is the scene as read, before any hook runs; "played" is the world after its first frame
/// in a headless runtime (creation and first-frame hooks included).
/// </summary>
public static class WorldDump
{
    /// <summary>
    /// The kinds of asset that are printed by name, as in "mesh:shell", instead of by content.
    /// </summary>
    private static readonly string[] s_assetPrefixes = ["mesh", "clip", "font"];

    /// <param name="ordered">False sorts siblings by their text, so only what is built counts, not the order it is listed in.</param>
    public static string Dump(string assets, string scene, bool ordered, bool played = false)
    {
        GameAssembly.Register();
        // Captured before the runtime exists, so messages logged while loading become part of the
        // text and a new warning shows up as a difference.
        using var log = Log.Capture();
        var folders = new[] { Path.Combine(assets, "scenes") };
        // A fixed seed and an empty in-memory data folder keep the played frame from depending on
        // chance or on saves left by an earlier run.
        using var runtime = new Runtime(new RuntimeOptions
        {
            Seed = 1,
            DataFolder = new MemoryDataFolder(),
            SceneFolders = folders,
            TemplateFolders = [Path.Combine(assets, "templates"), .. folders],
        });
        List<SceneObject> rootObjects;
        if (played)
        {
            runtime.Scenes.Load(scene, LoadMode.Single);
            runtime.Step(1f / 60f);
            // Only live objects without a parent are taken, since the writer reaches the rest
            // through their parents. Objects destroyed during the first frame are left out.
            rootObjects = runtime.Objects.Where(o => o.IsAlive && o.Transform.Parent is null).ToList();
        }
        else
        {
            rootObjects = BuiltRoots(runtime.Scenes.Library, scene);
        }

        // Keyed by identity, so two assets with equal content keep their own names.
        var assetNames = new Dictionary<object, string>(ReferenceEqualityComparer.Instance);
        foreach (var prefix in s_assetPrefixes)
        {
            foreach (var name in AssetLibrary.Names(prefix))
            {
                // An asset registered under several names keeps the first one found.
                if (AssetLibrary.Find(prefix, name) is { } asset) assetNames.TryAdd(asset, $"{prefix}:{name}");
            }
        }
        // The writer needs the whole set of roots up front to tell references inside the dumped
        // world from references that lead out of it.
        var writer = new Writer(assetNames, ordered, new HashSet<SceneObject>(rootObjects, ReferenceEqualityComparer.Instance));
        // An object that belongs to no loaded scene is listed under the name that was asked for.
        var roots = rootObjects.GroupBy(o => o.Scene?.Name ?? scene);
        var sb = new StringBuilder();
        foreach (var group in roots)
        {
            sb.Append("scene ").Append(group.Key).Append('\n');
            sb.Append(writer.Siblings(group.ToList(), 1));
        }
        foreach (var line in log.Texts) sb.Append("log ").Append(line).Append('\n');
        return sb.ToString();
    }

    /// <summary>The scene's objects as its file builds them, read through the library's own reader (no hook has run).</summary>
    private static List<SceneObject> BuiltRoots(SceneLibrary library, string scene)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
        // Looked up by name at run time, so renaming ReadScene or Roots still compiles and fails
        // only here, with the exception that names the missing member.
        var read = typeof(SceneLibrary).GetMethod("ReadScene", flags) ?? throw new MissingMethodException("SceneLibrary.ReadScene");
        object blueprint;
        try
        {
            blueprint = read.Invoke(library, [scene])!;
        }
        catch (TargetInvocationException e) when (e.InnerException is SceneException inner)
        {
            // Invoke wraps whatever the reader throws. Unwrapping it lets the program's handler
            // for SceneException report a bad scene file by its own message.
            throw inner;
        }
        var roots = blueprint.GetType().GetProperty("Roots", flags)?.GetValue(blueprint) as IEnumerable<SceneObject>
            ?? throw new MissingMemberException("SceneBlueprint.Roots");
        return roots.ToList();
    }

    private sealed class Writer(Dictionary<object, string> assetNames, bool ordered, HashSet<SceneObject> sceneRoots)
    {
        public string Siblings(IReadOnlyList<SceneObject> objects, int depth)
        {
            // Each block is the text of an object with its whole subtree, already sorted further
            // down. Sorting the blocks therefore gives one result for any listing order, and
            // siblings that tie are identical text.
            var blocks = objects.Select(o => Object(o, depth)).ToList();
            if (!ordered) blocks.Sort(StringComparer.Ordinal);
            return string.Concat(blocks);
        }

        private string Object(SceneObject obj, int depth)
        {
            var pad = new string(' ', depth * 2);
            var t = obj.Transform;
            var sb = new StringBuilder();
            sb.Append(pad).Append(obj.Name)
                .Append(" | tag ").Append(obj.Tag)
                .Append(" | layer ").Append(Layers.NameOf(obj.Layer))
                .Append(obj.ActiveSelf ? "" : " | inactive")
                .Append(" | at ").Append(Vec(t.Position))
                .Append(" | turn ").Append(Rotation(t.Rotation))
                .Append(" | size ").Append(Vec(t.LossyScale)).Append('\n');
            // Components keep their listed order in the sorted mode too, so reordering them counts
            // as a difference.
            foreach (var c in obj.Components)
            {
                sb.Append(pad).Append("  [").Append(c.GetType().Name).Append(']');
                foreach (var f in SerializedFields(c.GetType()))
                {
                    sb.Append(' ').Append(f.Name).Append('=').Append(Value(f.GetValue(c), 0));
                }
                sb.Append('\n');
            }
            var children = t.Children.Select(ch => ch.Object).ToList();
            sb.Append(Siblings(children, depth + 1));
            return sb.ToString();
        }

        /// <summary>
        /// Tries the narrow cases first and the general ones last, so the order of the checks
        /// matters. Nesting counts how deep the value lies inside its field, starting from 0.
        /// </summary>
        private string Value(object? v, int nesting)
        {
            switch (v)
            {
                case null: return "null";
                // Has to come before the enumerable check below, which would print a string as a
                // list of characters.
                case string s: return "\"" + s + "\"";
                case float f: return Num(f);
                case double d: return Num((float)d);
                case bool b: return b ? "true" : "false";
                case Enum e: return e.ToString();
                case IFormattable n when v.GetType().IsPrimitive: return n.ToString(null, CultureInfo.InvariantCulture);
                case Vector2 a: return $"({Num(a.X)}, {Num(a.Y)})";
                case Vector3 a: return Vec(a);
                case Vector4 a: return $"({Num(a.X)}, {Num(a.Y)}, {Num(a.Z)}, {Num(a.W)})";
                case Quaternion q: return Rotation(q);
                // Objects and components are written as paths and not entered. They refer to each
                // other in circles, and the tree walk prints them in their own place anyway.
                case SceneObject o: return PathOf(o);
                case Component c: return PathOf(c.Object) + "/" + c.GetType().Name;
                case MethodBinding m: return PathOf(m.Target.Object) + "/" + m.Target.GetType().Name + "." + m.Method;
            }
            // Comes before the general walk, so a named mesh prints as its name and not as its
            // contents.
            if (assetNames.TryGetValue(v, out var asset)) return asset;
            // Stops data that refers back to itself: levels 0 to 8 are written out, deeper ones
            // become a single mark. Plain values and references have already returned above at any
            // depth.
            if (nesting > 8) return "…";
            if (v is IEnumerable items)
            {
                var parts = new List<string>();
                foreach (var item in items) parts.Add(Value(item, nesting + 1));
                return "[" + string.Join(", ", parts) + "]";
            }
            var fields = SerializedFields(v.GetType());
            // Plain data classes that mark fields as serialized are printed with field names, just
            // as components are.
            if (fields.Count > 0)
                return "{" + string.Join(", ", fields.Select(f => f.Name + "=" + Value(f.GetValue(v), nesting + 1))) + "}";
            // Plain values (colours, rects, layer masks) print their public fields.
            var pub = v.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public);
            if (v.GetType().IsValueType && pub.Length > 0)
                return v.GetType().Name + "(" + string.Join(", ", pub.Select(f => Value(f.GetValue(v), nesting + 1))) + ")";
            // Value types without public fields fall back to their properties. Indexers are
            // skipped because they cannot be read without an argument.
            var props = v.GetType().GetProperties(BindingFlags.Instance | BindingFlags.Public).Where(p => p.GetIndexParameters().Length == 0 && p.PropertyType.IsValueType).ToArray();
            if (v.GetType().IsValueType && props.Length > 0)
                return v.GetType().Name + "(" + string.Join(", ", props.Select(p => Value(p.GetValue(v), nesting + 1))) + ")";
            // For anything else only the type is written, so a change inside such an object does
            // not show in the dump.
            return v.GetType().Name;
        }

        /// <summary>
        /// Walks from the object up to its root and reverses the names. Siblings with one name are
        /// told apart by how many came earlier: the third "Crate" under "Room" is "Room/Crate#2",
        /// the first has no suffix.
        /// </summary>
        private string PathOf(SceneObject o)
        {
            var names = new List<string>();
            for (var t = o.Transform; t is not null; t = t.Parent)
            {
                var name = t.Object.Name;
                if (t.Parent is not null)
                {
                    int same = 0;
                    foreach (var sib in t.Parent.Children)
                    {
                        // Stops at the object itself, so only siblings listed before it are
                        // counted.
                        if (sib == t) break;
                        if (sib.Object.Name == name) same++;
                    }
                    if (same > 0) name += "#" + same;
                }
                names.Add(name);
            }
            names.Reverse();
            // An "@" marks an object whose root is not among the dumped ones, so a reference out
            // of the scene cannot pass for one to an object of the same name within it.
            return (sceneRoots.Contains(o.Transform.Root.Object) ? "" : "@") + string.Join("/", names);
        }
    }

    /// <summary>
    /// Reflection results kept per type for the life of the process. It has no lock: dumps in one
    /// process run one after another, and the parallel comparison gives each dump its own process.
    /// </summary>
    private static readonly Dictionary<Type, List<FieldInfo>> s_fields = new();

    private static List<FieldInfo> SerializedFields(Type type)
    {
        if (s_fields.TryGetValue(type, out var cached)) return cached;
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        // Each level of the inheritance chain is asked separately, because a derived type does not
        // report the private fields of its bases. DeclaredOnly keeps inherited fields from
        // appearing twice, and the reversed chain puts base fields first.
        var result = chain.SelectMany(t => t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => f.IsDefined(typeof(SerializedAttribute), inherit: false))
            .ToList();
        s_fields[type] = result;
        return result;
    }

    private static string Vec(Vector3 v) => $"({Num(v.X)}, {Num(v.Y)}, {Num(v.Z)})";

    /// <summary>A rotation as its quaternion with w ≥ 0 (q and -q are the same turn).</summary>
    private static string Rotation(Quaternion q)
    {
        // With w = 0, a half turn, the sign of x decides instead: (-1, 0, 0, 0) becomes (1, 0, 0,
        // 0).
        if (q.W < 0 || (q.W == 0 && q.X < 0)) q = -q;
        return $"({Num(q.X)}, {Num(q.Y)}, {Num(q.Z)}, {Num(q.W)})";
    }

    private static string Num(float f)
    {
        // 1.23456 gives "1.2346" and 2 gives "2". A tiny negative such as -0.00003 rounds to
        // negative zero, which prints as "-0" and would differ from "0" without the next line.
        var s = Math.Round((double)f, 4).ToString("0.####", CultureInfo.InvariantCulture);
        return s == "-0" ? "0" : s;
    }
}
