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
    private readonly Dictionary<string, TemplateBlueprint> _templates = new(StringComparer.Ordinal);
    private readonly List<string> _templatesBeingRead = new();

    public SceneLibrary(IReadOnlyList<string> sceneFolders, IReadOnlyList<string> templateFolders)
    {
        _sceneFolders = sceneFolders.Select(Path.GetFullPath).ToArray();
        _templateFolders = templateFolders.Select(Path.GetFullPath).ToArray();
    }

    /// <summary>The file a scene name maps to, or null when there is none (or the name is not a plain name).</summary>
    public string? FindSceneFile(string name) => IsPlainName(name) ? Find(_sceneFolders, name + SceneSuffix) : null;

    public bool SceneExists(string name) => FindSceneFile(name) is not null;

    /// <summary>Every scene name in the folders, first folder winning.</summary>
    public IEnumerable<string> SceneNames => Names(_sceneFolders, SceneSuffix);

    private static IEnumerable<string> Names(IReadOnlyList<string> folders, string suffix) =>
        folders.Where(Directory.Exists)
            .SelectMany(f => Directory.EnumerateFiles(f, "*" + suffix))
            .Select(f => Path.GetFileName(f)[..^suffix.Length])
            .Distinct(StringComparer.Ordinal)
            .OrderBy(n => n, StringComparer.Ordinal);

    /// <summary>
    /// Reads a scene and the templates it places into the library now, so that a load of it later
    /// reads nothing; throws what that load would. A host may call it on another thread before the
    /// runtime that owns the library loads anything (the library itself is not thread-safe).
    /// </summary>
    public void ReadAhead(string sceneName) => ReadScene(sceneName);

    internal SceneBlueprint ReadScene(string name)
    {
        CheckName(name, "scene");
        var file = Find(_sceneFolders, name + SceneSuffix)
            ?? throw new SceneException($"no scene named \"{name}\" (looked for {name}{SceneSuffix} in {string.Join(", ", _sceneFolders)})");
        if (_scenes.TryGetValue(name, out var cached) && cached.File == file) return cached;
        var reader = new SceneFileReader(file, ReadTemplateBlueprint);
        var roots = reader.ReadScene(name, ReadText(file));
        if (reader.Faults.Count > 0) throw reader.Faults[0];
        var blueprint = new SceneBlueprint(name, file, roots, reader.Origins, reader.Files);
        _scenes[name] = blueprint;
        return blueprint;
    }

    /// <summary>A template's detached root object, read once (copy it with Instantiate).</summary>
    public SceneObject ReadTemplate(string name)
    {
        var template = ReadTemplateBlueprint(name);
        if (template.Roots.Count != 1)
            throw new SceneException($"{template.File}: template \"{name}\" has {template.Roots.Count} root objects; only a scene file can place it");
        return template.Roots[0];
    }

    /// <summary>Forgets what was read, so that the next load reads the files again (after an edit on disk).</summary>
    public void Forget()
    {
        _scenes.Clear();
        _templates.Clear();
    }

    /// <summary>The files a scene read from them is made of: its own and its templates' (none when it has not been read).</summary>
    public IReadOnlyCollection<string> FilesOf(string sceneName) =>
        _scenes.TryGetValue(sceneName, out var blueprint) ? blueprint.Files : [];

    /// <summary>The text of a scene's file, read as a load reads it (regular files inside the folders only); null when there is none.</summary>
    public string? ReadSceneText(string name) => FindSceneFile(name) is { } file ? ReadText(file) : null;

    /// <summary>The folders searched for scenes, then for templates.</summary>
    public IReadOnlyList<string> SceneFolders => _sceneFolders;

    public IReadOnlyList<string> TemplateFolders => _templateFolders;

    /// <summary>The template file a name maps to, or null.</summary>
    public string? FindTemplateFile(string name) => IsPlainName(name) ? Find(_templateFolders, name + TemplateSuffix) : null;

    internal TemplateBlueprint ReadTemplateBlueprint(string name)
    {
        CheckName(name, "template");
        if (_templates.TryGetValue(name, out var cached)) return cached;
        var file = Find(_templateFolders, name + TemplateSuffix)
            ?? throw new SceneException($"no template named \"{name}\"{NameSuggestion.Hint(name, Names(_templateFolders, TemplateSuffix))} (looked for {name}{TemplateSuffix} in {string.Join(", ", _templateFolders)})");
        int open = _templatesBeingRead.IndexOf(name);
        if (open >= 0) throw new SceneException($"template cycle: {string.Join(" -> ", _templatesBeingRead.Skip(open).Append(name))}");
        _templatesBeingRead.Add(name);
        try
        {
            var reader = new SceneFileReader(file, ReadTemplateBlueprint);
            var template = reader.ReadTemplate(name, ReadText(file));
            if (reader.Faults.Count > 0) throw reader.Faults[0];
            _templates[name] = template;
            return template;
        }
        finally
        {
            _templatesBeingRead.RemoveAt(_templatesBeingRead.Count - 1);
        }
    }

    /// <summary>Runs a read of a template's file as the library's own read would, so that a cycle back to it is named.</summary>
    internal T WhileReadingTemplate<T>(string name, Func<T> read)
    {
        _templatesBeingRead.Add(name);
        try
        {
            return read();
        }
        finally
        {
            _templatesBeingRead.RemoveAt(_templatesBeingRead.Count - 1);
        }
    }

    private string ReadText(string file) => SceneFileAccess.ReadText(file, _sceneFolders.Concat(_templateFolders).ToArray());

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
