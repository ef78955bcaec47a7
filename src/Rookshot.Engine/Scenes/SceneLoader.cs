using Rookshot.Engine.Core;

namespace Rookshot.Engine.Scenes;

/// <summary>
/// Loads scenes by name, single or additive, and unloads them; requests complete in the scene phase
/// of the next frame. A scene asked for is not loaded in the frame it was asked for; a scene whose
/// unload was asked for stops counting as loaded at once; a look-up by name prefers a copy being
/// loaded over one being unloaded.
/// </summary>
public sealed class SceneLoader
{
    public const string KeeperSceneName = "KeptAcrossLoads";

    private readonly Runtime _runtime;
    private readonly List<Scene> _scenes = new();
    private readonly List<SceneOperation> _requests = new();
    private readonly Scene _keeper = new(KeeperSceneName, SceneState.Loaded) { IsKeeper = true };

    internal SceneLoader(Runtime runtime, SceneLibrary library)
    {
        _runtime = runtime;
        Library = library;
        // Objects made before any load live in an untitled scene, replaced by the first single load.
        ActiveScene = new Scene("Untitled", SceneState.Loaded);
        _scenes.Add(ActiveScene);
    }

    public SceneLibrary Library { get; }

    /// <summary>The scene run-time objects join: the one last loaded in single mode.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>Scenes that are loading or loaded (not the keeper of objects kept across loads).</summary>
    public IReadOnlyList<Scene> Scenes => _scenes;

    public int LoadedCount => _scenes.Count(s => s.IsLoaded);

    /// <summary>
    /// Asks for a scene by name. The file is read and checked now, so a bad name or a broken file fails
    /// here (with <see cref="SceneException"/>) and nothing is loaded.
    /// </summary>
    public SceneOperation Load(string name, LoadMode mode = LoadMode.Single)
    {
        var blueprint = Library.ReadScene(name);
        LastOperationFrame = _runtime.Clock.FrameCount;
        var scene = new Scene(name, SceneState.Loading) { Mode = mode, Blueprint = blueprint };
        _scenes.Add(scene);
        var op = new SceneOperation(scene, isLoad: true);
        _requests.Add(op);
        return op;
    }

    /// <summary>
    /// Asks for the scene of that name to go: the copy loaded before now where there is one (a copy of
    /// the same name asked for meanwhile stays), else one still loading; null when there is none.
    /// </summary>
    public SceneOperation? Unload(string name)
    {
        var scene = GetLoadedByName(name) ?? GetByName(name);
        return scene is null ? null : Unload(scene);
    }

    public SceneOperation Unload(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var op = new SceneOperation(scene, isLoad: false);
        if (scene.State is SceneState.Unloading or SceneState.Unloaded)
        {
            op.IsDone = scene.State == SceneState.Unloaded;
            return op;
        }
        if (scene.State == SceneState.Loading)
        {
            // Never built: cancel its load.
            var pending = _requests.Find(r => r.IsLoad && r.Scene == scene);
            if (pending is not null) _requests.Remove(pending);
        }
        scene.State = SceneState.Unloading;
        _requests.Add(op);
        return op;
    }

    /// <summary>The scene of that name that is loading or loaded, preferring one still loading; null if none.</summary>
    public Scene? GetByName(string name)
    {
        Scene? loaded = null;
        for (int i = _scenes.Count - 1; i >= 0; i--)
        {
            var s = _scenes[i];
            if (s.Name != name) continue;
            if (s.State == SceneState.Loading) return s;
            if (s.State == SceneState.Loaded) loaded ??= s;
        }
        return loaded;
    }

    /// <summary>The loaded copy of that name, never one still loading; null if none.</summary>
    public Scene? GetLoadedByName(string name)
    {
        for (int i = _scenes.Count - 1; i >= 0; i--)
        {
            if (_scenes[i].Name == name && _scenes[i].State == SceneState.Loaded) return _scenes[i];
        }
        return null;
    }

    public bool IsLoaded(string name) => GetByName(name) is { IsLoaded: true };

    /// <summary>Makes a loaded scene the one run-time objects join. False when it is not loaded.</summary>
    public bool SetActive(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!scene.IsLoaded || scene.IsKeeper) return false;
        ActiveScene = scene;
        return true;
    }

    /// <summary>Moves a root object into another loaded scene.</summary>
    public static void MoveToScene(SceneObject obj, Scene scene)
    {
        if (obj.Transform.Parent is not null) throw new InvalidOperationException($"{obj.Name} is not a root object");
        RemoveRoot(obj);
        obj.OwnScene = scene;
        scene.RootList.Add(obj);
    }

    /// <summary>Keeps a root object (and its subtree) across every later load.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        if (obj.Transform.Parent is not null) obj.Transform.SetParent(null);
        MoveToScene(obj, _keeper);
    }

    /// <summary>A template's detached root object (copy it with Instantiate).</summary>
    public SceneObject Template(string name) => Library.ReadTemplate(name);

    internal void AddToActiveScene(SceneObject obj)
    {
        if (obj.OwnScene is not null) return;
        obj.OwnScene = ActiveScene;
        ActiveScene.RootList.Add(obj);
    }

    internal static void RemoveRoot(SceneObject obj)
    {
        obj.OwnScene?.RootList.Remove(obj);
        obj.OwnScene = null;
    }

    /// <summary>
    /// The last frame that read a scene file for a load or whose scene phase built or tore down scenes:
    /// the two frames of a load, which frame profiles leave out.
    /// </summary>
    internal long LastOperationFrame { get; private set; } = -1;

    /// <summary>The scene phase of a frame: tear down what goes, then build what was asked for.</summary>
    internal void ProcessRequests()
    {
        if (_requests.Count == 0) return;
        LastOperationFrame = _runtime.Clock.FrameCount;
        var batch = _requests.ToArray();
        _requests.Clear();

        foreach (var op in batch)
        {
            if (op.IsLoad && op.Scene.Mode == LoadMode.Single)
            {
                foreach (var s in _scenes)
                {
                    if (s != op.Scene && s.State is SceneState.Loaded && !IsBeingLoaded(s, batch)) s.State = SceneState.Unloading;
                }
            }
        }
        foreach (var s in _scenes.ToArray())
        {
            if (s.State != SceneState.Unloading) continue;
            _runtime.DestroyImmediately(s.RootList.ToArray());
            s.RootList.Clear();
            s.State = SceneState.Unloaded;
            _scenes.Remove(s);
        }
        foreach (var op in batch)
        {
            if (!op.IsLoad) op.IsDone = true;
        }

        foreach (var op in batch)
        {
            if (!op.IsLoad || op.Scene.State != SceneState.Loading) continue;
            var scene = op.Scene;
            if (scene.Mode == LoadMode.Single)
            {
                ActiveScene = scene;
                _runtime.Clock.SceneLoadedAt = _runtime.Clock.GameTime;
            }
            var copies = ObjectCopier.Copy(scene.Blueprint!.Roots, _runtime);
            foreach (var root in copies)
            {
                root.OwnScene = scene;
                scene.RootList.Add(root);
            }
            scene.State = SceneState.Loaded;
            _runtime.FinishCreation(copies);
            op.IsDone = true;
        }
        // A load frame may take its time: build now the copies play will ask for, and compile the
        // physics, tween and save code play would otherwise compile in its first collisions, tweens
        // and saves; give Jitter's lists and the prefs the room play would grow them to. Not in a load that gives the world nothing to collide (the start menu's is the
        // first frame a player waits for): the first load that does pays for it.
        _runtime.Stock.TopUp();
        if (!_runtime.Physics.IsEmpty)
        {
            Physics.NarrowPhaseWarmup.RunOnce();
            Tweening.TweenWarmUp.RunOnce();
            Services.PrefsStore.WarmUpOnce();
            if (_runtime.Physics.MakesRoom) Physics.PhysicsRoom.Make(_runtime.Physics.Jitter);
            _runtime.Prefs.MakeRoom();
        }
    }

    private static bool IsBeingLoaded(Scene s, SceneOperation[] batch) => batch.Any(o => o.IsLoad && o.Scene == s);
}
