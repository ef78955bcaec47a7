using Rookshot.Engine.Core;
using Rookshot.Engine.Scenes;
using Rookshot.Engine.Services;
using Rookshot.Game.game;

namespace Rookshot.Desktop;

/// <summary>
/// --watch: when a scene or template file of the running level changes on disk, the level restarts
/// from the new file (as the HUD's restart does, but reporting nothing to analytics). An edit that
/// does not check leaves the level running and shows the check line on screen until a later edit
/// fixes it. Changes are noticed by file-system events on the folders; the frame loop only reads a
/// flag, and acts once the files have been quiet for a moment (editors write in several steps).
/// </summary>
internal sealed class SceneWatch : IDisposable
{
    private const double QuietSeconds = 0.2;

    private readonly Runtime _runtime;
    private readonly List<FileSystemWatcher> _watchers = new();
    private readonly object _gate = new();
    private readonly HashSet<string> _changed = new(StringComparer.Ordinal);
    private volatile bool _dirty;
    private DateTime _lastChange;
    private WatchNotice? _notice;

    public SceneWatch(Runtime runtime)
    {
        _runtime = runtime;
        var library = runtime.Scenes.Library;
        foreach (var folder in library.SceneFolders.Concat(library.TemplateFolders).Distinct(StringComparer.Ordinal))
        {
            if (!Directory.Exists(folder)) continue;
            var w = new FileSystemWatcher(folder, "*.json")
            {
                NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size,
            };
            w.Changed += OnEvent;
            w.Created += OnEvent;
            w.Renamed += OnEvent;
            try
            {
                w.EnableRaisingEvents = true;
                _watchers.Add(w);
            }
            catch (IOException e)
            {
                // Out of inotify watches, say: the game still runs, only without reloading from this folder.
                Console.Error.WriteLine($"rookshot: --watch cannot watch {folder}: {e.Message}");
                w.Dispose();
            }
        }
    }

    /// <summary>The check line on screen, or empty.</summary>
    public string Notice => _notice?.Text ?? "";

    /// <summary>Once per frame, before the step; does nothing until a file has changed.</summary>
    public void Update()
    {
        if (!_dirty) return;
        string[] changed;
        lock (_gate)
        {
            if ((DateTime.UtcNow - _lastChange).TotalSeconds < QuietSeconds) return;
            changed = _changed.ToArray();
            _changed.Clear();
            _dirty = false;
        }
        var level = RunningLevel();
        if (level is null) return;
        var library = _runtime.Scenes.Library;
        var files = library.FilesOf(level.Name);
        // A level still showing a fault is retried on any edit: the fix may be in a file it could not read.
        if (Notice.Length == 0 && !changed.Any(f => IsPartOf(f, files))) return;
        var fault = FirstFault(level.Name, library, changed);
        if (fault is not null)
        {
            Show(fault);
            Console.Error.WriteLine($"rookshot: {fault}");
            return;
        }
        library.Forget();
        try
        {
            Restart(level);
        }
        catch (SceneException e)
        {
            Show(e.Message);
            return;
        }
        Show("");
        Log.Info($"--watch: {level.Name} restarted from the edited files");
    }

    /// <summary>
    /// A file of the level, or a file of the same name in another folder: a template created in a
    /// folder searched earlier (--scene-dir) takes the place of the one the level read.
    /// </summary>
    private static bool IsPartOf(string changed, IReadOnlyCollection<string> files)
    {
        if (files.Contains(changed)) return true;
        var name = Path.GetFileName(changed);
        foreach (var f in files)
        {
            if (string.Equals(Path.GetFileName(f), name, StringComparison.Ordinal)) return true;
        }
        return false;
    }

        /// <summary>The level in play: the scene loaded beside the active one ("Main"), or the active scene when it stands alone.</summary>
    private Scene? RunningLevel()
    {
        var scenes = _runtime.Scenes;
        Scene? beside = null;
        foreach (var s in scenes.Scenes)
        {
            if (s.IsLoaded && s != scenes.ActiveScene) beside = s;
        }
        return beside ?? (scenes.ActiveScene.IsLoaded && scenes.Library.SceneExists(scenes.ActiveScene.Name) ? scenes.ActiveScene : null);
    }

    /// <summary>The first check line of the level's file and of the edited templates, or null when they read cleanly.</summary>
    private static string? FirstFault(string scene, SceneLibrary library, string[] changed)
    {
        var file = library.FindSceneFile(scene);
        if (file is null) return $"no scene named \"{scene}\" any more";
        var checker = new SceneChecker(new SceneLibrary(library.SceneFolders, library.TemplateFolders));
        var faults = checker.CheckFile(file).Concat(changed.Where(f => f.EndsWith(SceneLibrary.TemplateSuffix, StringComparison.Ordinal) && File.Exists(f))
            .SelectMany(checker.CheckFile));
        return faults.FirstOrDefault()?.ToString();
    }

    private void Restart(Scene level)
    {
        var scenes = _runtime.Scenes;
        if (level == scenes.ActiveScene)
        {
            scenes.Load(level.Name, LoadMode.Single);
            return;
        }
        // Load first: a file that fails now (edited again since the check) leaves the level running.
        var name = level.Name;
        scenes.Load(name, LoadMode.Additive);
        scenes.Unload(level);
        GameMonitor.Instance?.Reload();
    }

    private void Show(string text)
    {
        if (_notice is null || !_notice.IsAlive)
        {
            if (text.Length == 0) return;
            var holder = new SceneObject("Watch Notice");
            _runtime.Scenes.KeepAcrossLoads(holder);
            _notice = holder.AddComponent<WatchNotice>();
        }
        _notice.Text = text;
    }

    private void OnEvent(object sender, FileSystemEventArgs e)
    {
        lock (_gate)
        {
            _changed.Add(Path.GetFullPath(e.FullPath));
            _lastChange = DateTime.UtcNow;
            _dirty = true;
        }
    }

    public void Dispose()
    {
        foreach (var w in _watchers) w.Dispose();
        _watchers.Clear();
    }
}
