using Rookshot.Engine.Core;

namespace Rookshot.Engine.Scenes;

/// <summary>
/// Checks scene and template files without running them: every fault of each file, placed at its
/// line and column. Templates a file places are found through the library; a fault inside one is
/// reported once, in the template's own file. Rules about what a level must hold are the game's:
/// it reports them through <see cref="Locate"/>, at the object they concern.
/// </summary>
public sealed class SceneChecker
{
    private readonly SceneLibrary _library;
    private readonly Dictionary<string, JsonPositions> _positions = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private readonly HashSet<string> _checked = new(StringComparer.Ordinal);

    public SceneChecker(SceneLibrary library) => _library = library;

    /// <summary>
    /// Rules a scene that reads cleanly must also meet, whatever the scene is (the game's): given the
    /// objects as read, the object each fault concerns and its message, placed where the file writes it.
    /// </summary>
    public Func<IReadOnlyList<SceneObject>, IEnumerable<(SceneObject Subject, string Message)>>? ObjectRules { get; init; }

    /// <summary>Whether a file name is one the checker reads (NAME.scene.json or NAME.template.json).</summary>
    public static bool IsSceneFile(string file) =>
        file.EndsWith(SceneLibrary.SceneSuffix, StringComparison.Ordinal) || file.EndsWith(SceneLibrary.TemplateSuffix, StringComparison.Ordinal);

    /// <summary>The faults of one file not reported before by this checker, in file order.</summary>
    public IReadOnlyList<SceneFault> CheckFile(string file) => CheckFile(file, out _);

    /// <param name="clean">Whether the file reads without any fault, reported before or not (a broken template it places counts).</param>
    public IReadOnlyList<SceneFault> CheckFile(string file, out bool clean)
    {
        clean = false;
        _checked.Add(Path.GetFullPath(file));
        var found = new List<SceneFault>();
        var fileName = Path.GetFileName(file);
        bool isScene = fileName.EndsWith(SceneLibrary.SceneSuffix, StringComparison.Ordinal);
        if (!isScene && !fileName.EndsWith(SceneLibrary.TemplateSuffix, StringComparison.Ordinal))
        {
            Report(found, new SceneFault(file, 1, 1, $"not a scene or template file (NAME{SceneLibrary.SceneSuffix} or NAME{SceneLibrary.TemplateSuffix})"));
            return found;
        }
        var name = fileName[..^(isScene ? SceneLibrary.SceneSuffix : SceneLibrary.TemplateSuffix).Length];
        string text;
        try
        {
            text = SceneFileAccess.ReadText(file, [Path.GetDirectoryName(Path.GetFullPath(file))!]);
        }
        catch (SceneException e)
        {
            Report(found, new SceneFault(file, 1, 1, WithoutFile(e.Message, file)));
            return found;
        }
        _positions[file] = new JsonPositions(text);
        var reader = new SceneFileReader(file, _library.ReadTemplateBlueprint);
        List<SceneObject>? roots = null;
        if (isScene) roots = reader.ReadScene(name, text);
        else _library.WhileReadingTemplate(name, () => reader.ReadTemplate(name, text));
        clean = reader.Faults.Count == 0;
        foreach (var f in reader.Faults) Report(found, Place(f));
        if (clean && roots is not null && ObjectRules is not null)
        {
            foreach (var (subject, message) in ObjectRules(roots)) Report(found, At(file, OriginOf(reader.Origins, subject) ?? "$", message));
        }
        // A broken template shows only its first fault through the file placing it: list all of them.
        foreach (var other in reader.Faults.Select(f => f.File).Distinct(StringComparer.Ordinal).ToArray())
        {
            if (!_checked.Contains(Path.GetFullPath(other)) && other.EndsWith(SceneLibrary.TemplateSuffix, StringComparison.Ordinal))
                found.AddRange(CheckFile(other));
        }
        // In reading order for the person fixing them; faults of other files (templates) after this file's.
        return found.OrderBy(f => f.File != file).ThenBy(f => f.Line).ThenBy(f => f.Column).ToList();
    }

    /// <summary>A fault about a loaded object, placed where the scene file writes it (or where the placement that brought it is).</summary>
    public SceneFault Locate(Scene scene, SceneObject obj, string message)
    {
        var blueprint = scene.Blueprint;
        if (blueprint is null) return new SceneFault(scene.Name, 1, 1, message);
        return At(blueprint.File, Origin(scene, blueprint, obj) ?? "$", message);
    }

    /// <summary>A fault at a JSON path of a file.</summary>
    public SceneFault At(string file, string jsonPath, string message)
    {
        var (line, column) = Positions(file)?.Find(jsonPath) ?? (1, 1);
        return new SceneFault(file, line, column, message);
    }

    private SceneFault Place(SceneFormatException f)
    {
        if (f.Line > 0)
        {
            var (line, column) = Positions(f.File)?.AtLineByte(f.Line, f.BytePositionInLine) ?? (f.Line, 1);
            // A syntax error has no path; a repeated key has one, placed at the repeat rather than the first.
            return new SceneFault(f.File, line, column, f.JsonPath.StartsWith('$') ? $"{f.JsonPath}: {f.Fault}" : f.Fault);
        }
        return At(f.File, f.JsonPath, $"{f.JsonPath}: {f.Fault}");
    }

    private JsonPositions? Positions(string file)
    {
        if (_positions.TryGetValue(file, out var known)) return known;
        try
        {
            return _positions[file] = new JsonPositions(SceneFileAccess.ReadText(file, [Path.GetDirectoryName(Path.GetFullPath(file))!]));
        }
        catch (SceneException)
        {
            return null;
        }
    }

    private void Report(List<SceneFault> found, SceneFault fault)
    {
        if (_reported.Add(fault.ToString())) found.Add(fault);
    }

    private static string WithoutFile(string message, string file) =>
        message.StartsWith(file + ": ", StringComparison.Ordinal) ? message[(file.Length + 2)..] : message;

    /// <summary>
    /// The loaded object's prototype, found by walking the same child indices down the file's
    /// roots (names must match on the way, so objects made at run time do not mislead it).
    /// </summary>
    private static string? Origin(Scene scene, SceneBlueprint blueprint, SceneObject obj)
    {
        var indices = new List<int>();
        var t = obj.Transform;
        while (t.Parent is { } parent)
        {
            indices.Add(IndexIn(parent, t));
            t = parent;
        }
        int root = -1;
        for (int i = 0; i < scene.Roots.Count; i++)
        {
            if (ReferenceEquals(scene.Roots[i], t.Object)) root = i;
        }
        if (root < 0 || root >= blueprint.Roots.Count) return null;
        var proto = blueprint.Roots[root];
        var live = t.Object;
        for (int i = indices.Count - 1; i >= 0; i--)
        {
            if (proto.Name != live.Name || indices[i] >= proto.Transform.ChildCount) return blueprint.Origins.GetValueOrDefault(proto);
            proto = proto.Transform.GetChild(indices[i]).Object;
            live = live.Transform.GetChild(indices[i]).Object;
        }
        return proto.Name == live.Name ? blueprint.Origins.GetValueOrDefault(proto) : null;
    }

    /// <summary>Where the object, or the nearest object above it, is written.</summary>
    private static string? OriginOf(IReadOnlyDictionary<SceneObject, string> origins, SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            if (origins.TryGetValue(t.Object, out var path)) return path;
        }
        return null;
    }

    private static int IndexIn(Transform parent, Transform child)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            if (ReferenceEquals(parent.GetChild(i), child)) return i;
        }
        return -1;
    }
}
