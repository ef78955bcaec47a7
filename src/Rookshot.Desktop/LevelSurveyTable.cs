using System.Globalization;
using Rookshot.Desktop.Bot;
using Rookshot.Engine.Core;
using Rookshot.Engine.Scenes;
using Rookshot.Engine.Services;
using Rookshot.Engine.Presentation;
using Rookshot.Game;
using Rookshot.Game.birds;
using Rookshot.Game.game;
using Rookshot.Game.weapons;

namespace Rookshot.Desktop;

/// <summary>
/// <c>rookshot --survey PATH...</c>: a table of how hard each level is (<see cref="LevelDifficulty"/>),
/// one row per level, the fixed levels in their order, then the drawn ones in the order the main
/// scene's groups name them; then each group's mean score. Files are read as <c>--check</c> reads
/// them; a folder gives every scene in it that is a level. A file named on its own is measured even
/// when no level list names it (group "-"). A path that is not there, a scene the measure cannot
/// look at, a scene with faults or a level the bot cannot win is one line on stderr, and the exit
/// code is 2 (the table still shows the rest).
/// </summary>
internal static class LevelSurveyTable
{
    /// <summary>The bot's seeds: each level is won three times over.</summary>
    public static readonly int[] Seeds = [1, 2, 3];

    private const float FrameDelta = 1f / 60f;

    private sealed record Entry(string Scene, string File, string Folder, string Group, int Order);

    public static int Run(ProgramOptions options, TextWriter output, TextWriter errors)
    {
        GameAssembly.Register();
        int faults = 0;
        void Fault(string line)
        {
            errors.WriteLine($"rookshot: {line}");
            faults++;
        }

        var given = new List<(string File, bool Named)>();
        foreach (var path in options.SurveyPaths)
        {
            if (Directory.Exists(path))
            {
                var found = new List<string>();
                var unreadable = new List<SceneFault>();
                SceneFolderWalk.Walk(path, found, unreadable);
                foreach (var u in unreadable) Fault($"{u.File}: {u.Message}");
                given.AddRange(found.Where(f => f.EndsWith(SceneLibrary.SceneSuffix, StringComparison.Ordinal)).Order(StringComparer.Ordinal).Select(f => (f, false)));
            }
            else if (File.Exists(path)) given.Add((path, true));
            else Fault($"--survey: no such file or folder \"{path}\"");
        }

        var entries = new List<Entry>();
        var checkers = new Dictionary<string, (SceneLibrary Library, SceneChecker Checker)>(StringComparer.Ordinal);
        foreach (var (file, named) in given.DistinctBy(g => Path.GetFullPath(g.File), StringComparer.Ordinal))
        {
            var name = Path.GetFileName(file);
            if (!name.EndsWith(SceneLibrary.SceneSuffix, StringComparison.Ordinal))
            {
                Fault($"{file}: not a scene file (NAME.scene.json)");
                continue;
            }
            var scene = name[..^SceneLibrary.SceneSuffix.Length];
            var folder = Path.GetDirectoryName(Path.GetFullPath(file))!;
            if (!checkers.TryGetValue(folder, out var pair)) checkers[folder] = pair = SceneCheck.Checker(folder, options);
            var (group, order) = Place(scene, pair.Library);
            // A file named on its own is measured even before Main lists it (a level being made); in a folder, only levels count.
            if (group is null && !named) continue;
            group ??= "-";
            if (scene is "Main" or "StartMenuScene")
            {
                Fault($"{file}: the game's own scene, not a level");
                continue;
            }
            var read = pair.Checker.CheckFile(file, out bool clean);
            if (!clean)
            {
                foreach (var f in read) Fault(f.ToString());
                continue;
            }
            entries.Add(new Entry(scene, file, folder, group, order));
        }

        var rows = new List<(Entry Entry, LevelDifficulty Difficulty)>();
        foreach (var entry in entries.OrderBy(e => e.Order).ThenBy(e => e.Scene, StringComparer.Ordinal))
        {
            if (Survey(entry, options, out var difficulty) is { } why) Fault($"{entry.File}: {why}");
            else rows.Add((entry, difficulty!));
        }
        // Each game is a world of its own on its own thread; a few at a time leave the machine to others.
        var bot = new (int Shots, double Seconds, string? Failure)[rows.Count, Seeds.Length];
        Parallel.For(0, rows.Count * Seeds.Length, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 6) }, k =>
        {
            var (entry, _) = rows[k / Seeds.Length];
            bot[k / Seeds.Length, k % Seeds.Length] = BotMeasure.Play(entry.Scene, SceneFolders(entry.Folder, options), SceneCheck.TemplateFolders(entry.Folder, options), Seeds[k % Seeds.Length]);
        });

        output.WriteLine($"{"group",-6} {LevelDifficulty.Heading}");
        var scored = new List<(string Scene, float Score)>();
        for (int i = 0; i < rows.Count; i++)
        {
            var (entry, d) = rows[i];
            var failures = Enumerable.Range(0, Seeds.Length).Select(s => bot[i, s].Failure is { } f ? $"seed {Seeds[s]}: {f}" : null).OfType<string>().ToList();
            if (failures.Count > 0) Fault($"{entry.File}: the bot did not win it ({string.Join("; ", failures)})");
            else d = d.WithBot((float)Enumerable.Range(0, Seeds.Length).Average(s => bot[i, s].Shots), (float)Enumerable.Range(0, Seeds.Length).Average(s => bot[i, s].Seconds));
            output.WriteLine($"{entry.Group,-6} {d.Row()}");
            scored.Add((entry.Scene, d.Score));
        }
        // A drawn level may be in several groups: each group's mean is over every level it names.
        foreach (var (group, levels) in GroupLists(rows.Select(r => r.Entry), options))
        {
            var scores = levels.Select(l => scored.FirstOrDefault(s => s.Scene == l).Score).Where(s => s > 0f).ToList();
            if (scores.Count > 0)
                output.WriteLine($"group {group}: {scores.Count} level{(scores.Count == 1 ? "" : "s")}, mean score {scores.Average().ToString("0.0", CultureInfo.InvariantCulture)}");
        }
        output.WriteLine($"rookshot: surveyed {rows.Count} level{(rows.Count == 1 ? "" : "s")}, the bot's figures the mean of seeds {string.Join(", ", Seeds)}"
            + "; score = crows + hidden + 2 × boards + farthest / 10 m + shots beyond the crows + time / 30 s");
        return faults == 0 ? 0 : 2;
    }

    /// <summary>
    /// The level's group as the main scene its folder finds writes it ("fixed" for Level1 to Level10),
    /// and where it stands in the table; null for a scene that is no level.
    /// </summary>
    private static (string? Group, int Order) Place(string scene, SceneLibrary library)
    {
        if (LevelRules.IsFixedLevel(scene)) return ("fixed", int.Parse(scene.AsSpan(5), CultureInfo.InvariantCulture));
        string? text = null;
        try
        {
            text = library.ReadSceneText("Main");
        }
        catch (SceneException)
        {
            // A broken main scene names no level; checked on its own it says why.
        }
        var groups = text is null ? [] : LevelRules.DrawnLevelGroups(text);
        int at = groups.FindIndex(g => g.Level == scene);
        return at < 0 ? (null, 10_000) : ($"{groups[at].LowerRange}-{groups[at].UpperRange}", 100 + at);
    }

    /// <summary>The survey's figures for the level loaded alone, as <c>--check</c> loads it; or why there are none.</summary>
    private static string? Survey(Entry entry, ProgramOptions options, out LevelDifficulty? difficulty)
    {
        difficulty = null;
        using var log = Log.Capture();
        using var runtime = new Runtime(new RuntimeOptions
        {
            Seed = options.Seed,
            DataFolder = new MemoryDataFolder(),
            SceneFolders = SceneFolders(entry.Folder, options),
            TemplateFolders = SceneCheck.TemplateFolders(entry.Folder, options),
        });
        try
        {
            runtime.Scenes.Load(entry.Scene, LoadMode.Single);
            for (int i = 0; i < 3; i++) runtime.Step(FrameDelta);
        }
        catch (SceneException e)
        {
            return e.Message;
        }
        if (log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).FirstOrDefault() is { } text) return "the first frames logged an error: " + text;
        // What the measure looks with; the rest of a whole level is --check's to say.
        if (runtime.FindAll<Hook>().Count != 1 || Camera.Main is null || runtime.FindFirst<BirdOnCollision>() is null)
            return "not a level the survey can measure: it needs one player with a Hook, a main camera and crows (rookshot --check --level says more)";
        difficulty = LevelDifficulty.Of(entry.Scene, new LevelSurvey(runtime));
        return null;
    }

    /// <summary>The fixed levels, then each group of the main scenes of the surveyed folders, with the levels it names.</summary>
    private static List<(string Group, List<string> Levels)> GroupLists(IEnumerable<Entry> entries, ProgramOptions options)
    {
        var lists = new List<(string, List<string>)> { ("fixed", Enumerable.Range(1, 10).Select(i => "Level" + i).ToList()) };
        foreach (var folder in entries.Select(e => e.Folder).Distinct())
        {
            string? text = null;
            try
            {
                text = SceneCheck.Checker(folder, options).Library.ReadSceneText("Main");
            }
            catch (SceneException)
            {
                // Said where the levels were placed.
            }
            if (text is null) continue;
            foreach (var g in LevelRules.DrawnLevelGroups(text).GroupBy(g => $"{g.LowerRange}-{g.UpperRange}"))
            {
                if (!lists.Any(l => l.Item1 == g.Key)) lists.Add((g.Key, g.Select(x => x.Level).ToList()));
            }
        }
        return lists;
    }

    private static string[] SceneFolders(string folder, ProgramOptions options)
    {
        var list = new List<string> { folder };
        if (options.SceneDir is { } extra) list.Add(extra);
        list.Add(Path.Combine(Boot.AssetsFolder, "scenes"));
        return list.Distinct().ToArray();
    }
}
