using Rookshot.Engine.Core;

namespace Rookshot.Engine.Scenes;

/// <summary>
/// Finds scene and template files by name in their folders (first folder wins) and keeps each file
/// read once. A name is a bare file name: path separators, "..", or a missing file are errors, so
/// names from data can never reach outside the folders.
/// </summary>
public sealed class SceneLibrary
{
    public const string SceneSuffix = ".scene.json";
    public const string TemplateSuffix = ".template.json";

    private readonly IReadOnlyList<string> _sceneFolders;
    private readonly IReadOnlyList<string> _templateFolders;
    private readonly Dictionary<string, SceneBlueprint> _scenes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneObject> _templates = new(StringComparer.Ordinal);
    private readonly HashSet<string> _templatesBeingRead = new(StringComparer.Ordinal);

    public SceneLibrary(IReadOnlyList<string> sceneFolders, IReadOnlyList<string> templateFolders)
    {
        _sceneFolders = sceneFolders.Select(Path.GetFullPath).ToArray();
        _templateFolders = templateFolders.Select(Path.GetFullPath).ToArray();
    }

    /// <summary>The file a scene name maps to, or null when there is none (or the name is not a plain name).</summary>
    public string? FindSceneFile(string name) => IsPlainName(name) ? Find(_sceneFolders, name + SceneSuffix) : null;

    public bool SceneExists(string name) => FindSceneFile(name) is not null;

    /// <summary>Every scene name in the folders, first folder winning.</summary>
    public IEnumerable<string> SceneNames =>
        _sceneFolders.Where(Directory.Exists)
            .SelectMany(f => Directory.EnumerateFiles(f, "*" + SceneSuffix))
            .Select(f => Path.GetFileName(f)[..^SceneSuffix.Length])
            .Distinct(StringComparer.Ordinal)
            .OrderBy(n => n, StringComparer.Ordinal);

    internal SceneBlueprint ReadScene(string name)
    {
        CheckName(name, "scene");
        var file = Find(_sceneFolders, name + SceneSuffix)
            ?? throw new SceneException($"no scene named \"{name}\" (looked for {name}{SceneSuffix} in {string.Join(", ", _sceneFolders)})");
        if (_scenes.TryGetValue(name, out var cached) && cached.File == file) return cached;
        var roots = SceneFileReader.ReadScene(file, name, ReadText(file), ReadTemplateFrom);
        var blueprint = new SceneBlueprint(name, file, roots);
        _scenes[name] = blueprint;
        return blueprint;
    }

    /// <summary>A template's detached root object, read once.</summary>
    public SceneObject ReadTemplate(string name)
    {
        CheckName(name, "template");
        if (_templates.TryGetValue(name, out var cached)) return cached;
        var file = Find(_templateFolders, name + TemplateSuffix)
            ?? throw new SceneException($"no template named \"{name}\" (looked for {name}{TemplateSuffix} in {string.Join(", ", _templateFolders)})");
        if (!_templatesBeingRead.Add(name)) throw new SceneException($"{file}: template \"{name}\" refers to itself");
        try
        {
            var root = SceneFileReader.ReadTemplate(file, name, ReadText(file), ReadTemplateFrom);
            _templates[name] = root;
            return root;
        }
        finally
        {
            _templatesBeingRead.Remove(name);
        }
    }

    private SceneObject ReadTemplateFrom(string name, string jsonPath) => ReadTemplate(name);

    private static string ReadText(string file)
    {
        try
        {
            return File.ReadAllText(file);
        }
        catch (IOException e)
        {
            throw new SceneException($"{file}: cannot be read: {e.Message}", e);
        }
    }

    private static bool IsPlainName(string name) =>
        !string.IsNullOrWhiteSpace(name) && name != "." && !name.Contains("..", StringComparison.Ordinal)
        && name.IndexOfAny(['/', '\\', ':', '\0']) < 0 && !Path.IsPathRooted(name);

    private static void CheckName(string name, string what)
    {
        if (!IsPlainName(name))
            throw new SceneException($"\"{name}\" is not a {what} name (a bare name: no path separators, no \"..\")");
    }

    private static string? Find(IReadOnlyList<string> folders, string fileName)
    {
        foreach (var folder in folders)
        {
            var full = Path.GetFullPath(Path.Combine(folder, fileName));
            // The name was checked already; this keeps a file from resolving outside its folder anyway.
            if (!full.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
            if (File.Exists(full)) return full;
        }
        return null;
    }
}
