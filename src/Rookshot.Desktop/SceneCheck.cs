using Rookshot.Engine.Core;
using Rookshot.Engine.Scenes;
using Rookshot.Engine.Services;
using Rookshot.Game;
using Rookshot.Game.game;

namespace Rookshot.Desktop;

/// <summary>
/// <c>rookshot --check PATH...</c>: scene and template files (or folders of them) checked without
/// running the game. Each fault is one line <c>FILE:LINE:COL: message</c>; a scene that is a
/// playable level and reads cleanly is also loaded, without a window, and held to the level rules.
/// </summary>
internal static class SceneCheck
{
    private const float FrameDelta = 1f / 60f;

    public static int Run(ProgramOptions options, TextWriter output)
    {
        GameAssembly.Register();
        var files = new List<string>();
        var faults = new List<SceneFault>();
        int missing = 0;
        foreach (var path in options.CheckPaths)
        {
            if (Directory.Exists(path))
            {
                var found = new List<string>();
                int before = faults.Count;
                SceneFolderWalk.Walk(path, found, faults);
                missing += faults.Count - before;
                files.AddRange(found.Order(StringComparer.Ordinal));
            }
            else if (File.Exists(path) || new FileInfo(path).LinkTarget is not null)
            {
                files.Add(path);
            }
            else
            {
                faults.Add(new SceneFault(path, 1, 1, "no such file or folder"));
                missing++;
            }
        }
        var checkers = new Dictionary<string, (SceneLibrary Library, SceneChecker Checker)>(StringComparer.Ordinal);
        var levels = new LevelLists(options);
        var notes = new List<string>();
        var reported = new HashSet<string>(StringComparer.Ordinal);
        // One file by two names (assets/x and /abs/assets/x, or a folder and a file in it) is checked and reported once, by the name given.
        files = files.DistinctBy(Path.GetFullPath, StringComparer.Ordinal).ToList();
        var givenNames = files.ToDictionary(Path.GetFullPath, f => f, StringComparer.Ordinal);
        foreach (var file in files)
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(file))!;
            if (!checkers.TryGetValue(folder, out var pair)) checkers[folder] = pair = Checker(folder, options);
            var found = pair.Checker.CheckFile(file, out bool clean).ToList();
            var name = Path.GetFileName(file);
            if (name.EndsWith(SceneLibrary.SceneSuffix, StringComparison.Ordinal))
            {
                var scene = name[..^SceneLibrary.SceneSuffix.Length];
                var (applies, note) = levels.Rules(scene, file, pair.Library, clean);
                if (applies) found.AddRange(LevelFaults(scene, file, pair.Checker, folder, options));
                notes.Add($"{file}: {note}");
            }
            found = found.Select(f => f with { File = givenNames.GetValueOrDefault(Path.GetFullPath(f.File), f.File) }).ToList();
            found.RemoveAll(f => !reported.Add(f.ToString()));
            faults.AddRange(found);
        }
        // A template's faults may be found through several scenes: each file's lines together, in reading order.
        var byFile = faults.GroupBy(f => f.File, StringComparer.Ordinal).ToList();
        foreach (var f in byFile.SelectMany(g => g.OrderBy(f => f.Line).ThenBy(f => f.Column))) output.WriteLine(Printable(f.ToString()));
        foreach (var note in notes) output.WriteLine(Printable(note));
        int faultyFiles = byFile.Count;
        int count = files.Count + missing;
        if (faults.Count == 0)
        {
            output.WriteLine(Printable($"rookshot: checked {count} file{(count == 1 ? "" : "s")}: no faults{levels.Summary()}"));
            return 0;
        }
        output.WriteLine(Printable($"rookshot: {faults.Count} fault{(faults.Count == 1 ? "" : "s")} in {faultyFiles} file{(faultyFiles == 1 ? "" : "s")}; {count} checked{levels.Summary()}"));
        return 2;
    }

    /// <summary>
    /// A checked file's templates come from its own folder, a templates folder beside it (a copy of
    /// assets/ checks against its own templates), --scene-dir, then the shipped ones.
    /// </summary>
    internal static (SceneLibrary Library, SceneChecker Checker) Checker(string folder, ProgramOptions options)
    {
        var scenes = new List<string> { folder };
        if (options.SceneDir is { } extra) scenes.Add(extra);
        scenes.Add(Path.Combine(Boot.AssetsFolder, "scenes"));
        var templates = TemplateFolders(folder, options);
        var library = new SceneLibrary(scenes.Distinct().ToArray(), templates);
        return (library, new SceneChecker(library) { ObjectRules = LevelRules.AnyScene });
    }

    /// <summary>The level rules, on the level loaded alone in a runtime of its own; placed in the file as it was named.</summary>
    private static List<SceneFault> LevelFaults(string scene, string given, SceneChecker checker, string folder, ProgramOptions options)
    {
        var result = new List<SceneFault>();
        var file = Path.Combine(folder, scene + SceneLibrary.SceneSuffix);
        using var log = Log.Capture();
        using var runtime = new Runtime(new RuntimeOptions
        {
            Seed = options.Seed,
            DataFolder = new MemoryDataFolder(),
            SceneFolders = [folder],
            TemplateFolders = TemplateFolders(folder, options),
        });
        try
        {
            runtime.Scenes.Load(scene, LoadMode.Single);
            for (int i = 0; i < 3; i++) runtime.Step(FrameDelta);
        }
        catch (SceneException e)
        {
            result.Add(checker.At(given, "$", e.Message));
            return result;
        }
        var loaded = runtime.Scenes.GetByName(scene);
        foreach (var (subject, message) in LevelRules.Check(runtime))
        {
            result.Add(subject is not null && loaded is not null ? checker.Locate(loaded, subject, message) : checker.At(file, "$", message));
        }
        foreach (var line in log.Lines.Where(l => l.Level == LogLevel.Error)) result.Add(checker.At(file, "$", "the first frames logged an error: " + line.Text));
        // The runtime knows the file by its full path; the reader's faults use the path given, and a fault found by both is one.
        return result.Select(f => f.File == file ? new SceneFault(given, f.Line, f.Column, f.Message) : f).ToList();
    }

    /// <summary>A fault line as one line: a control character in a file name (a newline) could otherwise write a line of its own.</summary>
    private static string Printable(string line)
    {
        if (!line.Any(c => char.IsControl(c) || c is '\u2028' or '\u2029')) return line;
        var b = new System.Text.StringBuilder(line.Length + 8);
        foreach (var c in line)
        {
            b.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                _ when char.IsControl(c) || c is '\u2028' or '\u2029' => $"\\u{(int)c:x4}",
                _ => c.ToString(),
            });
        }
        return b.ToString();
    }

    internal static string[] TemplateFolders(string folder, ProgramOptions options)
    {
        var list = new List<string> { folder };
        var sibling = Path.Combine(Path.GetDirectoryName(folder) ?? folder, "templates");
        if (Directory.Exists(sibling)) list.Add(sibling);
        if (options.SceneDir is { } extra) list.Add(extra);
        list.Add(Path.Combine(Boot.AssetsFolder, "templates"));
        return list.Distinct().ToArray();
    }
}
