using Rookshot.Engine.Scenes;
using Rookshot.Game.game;

namespace Rookshot.Desktop;

/// <summary>
/// For <c>--check</c>: which scenes the level rules hold, and why. A scene is a level when it is one
/// of the fixed ten, when the main scene its folder finds (the checked folder, --scene-dir, then the
/// shipped assets) names it in a level group, or when --as-level names it. Every level list read is
/// named in the summary.
/// </summary>
internal sealed class LevelLists
{
    private readonly HashSet<string> _asLevel;
    private readonly ProgramOptions _options;
    private readonly Dictionary<string, List<(string Level, int LowerRange, int UpperRange)>> _read = new(StringComparer.Ordinal);
    private readonly List<string> _used = [];
    private bool _noneFound;

    public LevelLists(ProgramOptions options)
    {
        _options = options;
        _asLevel = options.AsLevelPaths.Select(p => Path.TrimEndingDirectorySeparator(Path.GetFullPath(p))).ToHashSet(StringComparer.Ordinal);
    }

    /// <summary>Whether the level rules apply to a scene file, and the line that says so.</summary>
    public (bool Applies, string Note) Rules(string scene, string file, SceneLibrary library, bool clean)
    {
        var main = library.FindSceneFile("Main");
        var full = Path.GetFullPath(file);
        if (main is not null && Path.GetFullPath(main) == full) return (false, "the level list itself: level rules not applied");
        var groups = main is null ? [] : Groups(main, library);
        Use(main);
        string? why = null;
        if (LevelRules.IsFixedLevel(scene)) why = $"{scene} (one of the fixed levels Level1 to Level10)";
        else if (groups.FirstOrDefault(g => g.Level == scene) is { Level: not null } g)
            why = $"{scene} (in group {g.LowerRange}-{g.UpperRange} of {Show(main!)})";
        else if (IsAsLevel(full)) why = $"{scene} (--as-level)";
        if (why is null) return (false, "not in any level list: level rules not applied; add it to Main's groups or pass --level");
        return clean ? (true, "level rules: " + why) : (false, $"level rules not applied until the file reads without faults: {why}");
    }

    /// <summary>The end of the summary line: the level lists read.</summary>
    public string Summary()
    {
        if (_used.Count == 0 && !_noneFound) return "";
        var lists = _used.Select(m => $"{Show(m)} ({Source(m)})").ToList();
        if (_noneFound) lists.Add("none found beside some files (only Level1 to Level10 are levels there)");
        return $"; level list{(lists.Count == 1 ? "" : "s")}: {string.Join(", ", lists)}";
    }

    private List<(string Level, int LowerRange, int UpperRange)> Groups(string main, SceneLibrary library)
    {
        if (_read.TryGetValue(main, out var known)) return known;
        string? text;
        try
        {
            text = library.ReadSceneText("Main");
        }
        catch (SceneException)
        {
            // A broken main scene is reported as a file of its own when it is checked; it names no level here.
            text = null;
        }
        return _read[main] = text is null ? [] : LevelRules.DrawnLevelGroups(text);
    }

    private void Use(string? main)
    {
        if (main is null) _noneFound = true;
        else if (!_used.Contains(main)) _used.Add(main);
    }

    private bool IsAsLevel(string full)
    {
        for (var p = full; !string.IsNullOrEmpty(p); p = Path.GetDirectoryName(p))
        {
            if (_asLevel.Contains(p)) return true;
        }
        return false;
    }

    private string Source(string main)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(main));
        if (_options.SceneDir is { } extra && folder == Path.TrimEndingDirectorySeparator(Path.GetFullPath(extra))) return "--scene-dir";
        if (folder == Path.GetFullPath(Path.Combine(Boot.AssetsFolder, "scenes"))) return "the shipped assets";
        return "beside the checked files";
    }

    /// <summary>A path as the person checking would type it: relative to the working folder when inside it.</summary>
    private static string Show(string path)
    {
        var relative = Path.GetRelativePath(Environment.CurrentDirectory, Path.GetFullPath(path));
        return relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative) ? Path.GetFullPath(path) : relative;
    }
}
