using System.Numerics;
using Rookshot.Engine.Input;
using Rookshot.Engine.Interface;
using Rookshot.Engine.Physics;
using Rookshot.Engine.Routines;
using Rookshot.Engine.Scenes;
using Rookshot.Engine.Services;
using Rookshot.Engine.Tweening;

namespace Rookshot.Engine.Core;

/// <summary>
/// Owns one live world (its objects, scenes, clock, input, physics, tweens and services) and runs
/// it one frame per <see cref="Step"/>. On its thread the runtime most recently made or stepped is
/// <see cref="Current"/>: the static game-facing helpers (<see cref="Time"/>, <see cref="Prefs"/>,
/// <see cref="Rng"/>, <see cref="Log"/>, every <see cref="WorldLocal{T}"/>...) read its own
/// state, so runtimes stepped on different threads never see each other.
/// </summary>
public sealed class Runtime : IDisposable
{
    /// <summary>Rounds of OnDestroy hooks marking more for destruction that one tear-down follows.</summary>
    internal const int MaxTearDownRounds = 64;

    private readonly List<SceneObject> _objects = new();
    private readonly List<Behaviour> _behaviours = new();
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<object> _destroyQueue = new();
    private readonly Stack<List<object>> _destroyBatches = new();
    private readonly List<(object Target, double Due)> _delayed = new();
    private readonly List<Behaviour> _tearDownBuffer = new();
    private Behaviour[] _snapshot = new Behaviour[64];
    private float _fixedAccumulator;
    private bool _structureChanged;
    private readonly Stack<List<Behaviour>> _createdLists = new();

    public Runtime(RuntimeOptions? options = null)
    {
        Options = options ?? new RuntimeOptions();
        var ambient = Ambient.Here;
        // Log lines go where the host pointed the thread's log before making the runtime.
        State = new WorldState(this, ambient.LooseLog, Options.Seed);
        ambient.Enter(this);
        Writes = new WriteBehind();
        Clock = new Clock();
        Input = new InputState(Options.Input);
        Routines = new RoutineScheduler(this);
        Prefs = Options.Prefs ?? new PrefsStore(Options.DataFolder);
        Prefs.Writes = Writes;
        Notice = new ScreenNotice(Clock);
        Prefs.SaveFailed += _ => Notice.Show(ProgressNotSavedNotice);
        Haptics = new HapticsDevice();
        Scenes = new SceneLoader(this, Options.Library ?? new SceneLibrary(Options.SceneFolders, Options.TemplateFolders));
        Physics = new PhysicsWorld(this);
        Tweens = new TweenRunner(this);
        Ui = new UiEventSystem(this);
        Stock = new CopyStock(this);
    }

    /// <summary>The runtime that game code on this thread runs in: the one most recently made or stepped here.</summary>
    public static Runtime? Current => Ambient.Here.Runtime;

    /// <summary>What the static facades keep for this world.</summary>
    internal WorldState State { get; }

    public RuntimeOptions Options { get; }

    public Clock Clock { get; }

    public InputState Input { get; }

    public RoutineScheduler Routines { get; }

    public SceneLoader Scenes { get; }

    public PhysicsWorld Physics { get; }

    public TweenRunner Tweens { get; }

    /// <summary>Copies of templates built during scene loads, handed out when play asks for a copy.</summary>
    internal CopyStock Stock { get; }

    public UiEventSystem Ui { get; }

    public PrefsStore Prefs { get; }

    /// <summary>The data folder's writes, done in order off the game thread; all done once disposed.</summary>
    public WriteBehind Writes { get; }

    public HapticsDevice Haptics { get; }

    /// <summary>A line for the player over everything else, e.g. <see cref="ProgressNotSavedNotice"/>.</summary>
    public ScreenNotice Notice { get; }

    public const string ProgressNotSavedNotice = "Progress is not being saved";

    public IDataFolder DataFolder => Options.DataFolder;

    public bool Debug => Options.Debug;

    /// <summary>Set once the game has asked to end; the host finishes the frame and exits as if the window were closed.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host to end the program after this frame (exit code 0).</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Live objects (including inactive ones), in creation order.</summary>
    public IReadOnlyList<SceneObject> Objects => _objects;

    /// <summary>The next place in creation order of the current world (the loose one's, for a detached template).</summary>
    internal static long NextCreationIndex() => Ambient.Here.World.NextCreationIndex();

    /// <summary>
    /// Hands the runtime to the calling thread: the static facades here read this world from now on,
    /// before its first step (a runtime built on another thread while the window opens). The thread
    /// that built it lets go with <see cref="Release"/>.
    /// </summary>
    public void MakeCurrent() => Ambient.Here.Enter(this);

    /// <summary>The calling thread works in no runtime any more, if it worked in this one (it has handed it over).</summary>
    public void Release() => Ambient.Here.Leave(this);

    /// <summary>
    /// Runs one frame, in this order:
    /// 1. Input: the input source is sampled once; pressed/held/released and deltas are fixed for the frame.
    /// 2. Time: unscaled delta = real delta capped at <see cref="Clock.MaxDelta"/>; delta = unscaled × time
    ///    scale; game time += delta. A time-scale change takes effect from the next frame.
    /// 3. Scene operations asked for in earlier frames complete: unloads and the scenes a single-mode
    ///    load replaces are torn down (OnDestroy included); then each requested load builds its whole
    ///    file, resolves its references, and only then runs the creation hooks (OnCreate) in file order.
    /// 4. Fixed steps: 0..n physics steps of <see cref="Clock.FixedDelta"/> game seconds (none at time
    ///    scale 0); after each, contact and trigger callbacks, then routines waiting for a physics step.
    /// 5. First-frame hooks (OnStart) of every behaviour that has not had one and is active, enabled
    ///    and alive, in creation order.
    /// 6. UI events (a button pressed and released under the pointer fires its bindings on the release),
    ///    then the per-frame hooks (OnUpdate) of every active, started behaviour, in creation order.
    /// 7. Routines waiting for a frame or for game-time seconds resume (never in the frame that yielded).
    /// 8. Tweens advance (scaled ones by delta, unscaled ones by unscaled delta) and run their callbacks.
    /// 9. End of frame: delayed destructions that are due are marked; everything marked is torn down
    ///    (OnDestroy runs); routines and tweens bound to it stop without their callbacks. A background
    ///    save found failing since the last frame is told (a log line and the notice).
    /// 10. The presenter draws: the world, the retained UI, then the immediate-mode GUI pass (OnGui).
    /// Collections are snapshotted before iteration; behaviours added during a phase join from the
    /// next phase that would reach them. Ties break by creation order.
    /// </summary>
    public void Step(float realDelta)
    {
        var ambient = Ambient.Here;
        if (ambient.Runtime != this) ambient.Enter(this);
        Input.Sample(Clock.FrameCount + 1);
        Clock.BeginFrame(realDelta);
        Scenes.ProcessRequests();
        RunFixedSteps();
        RunStarts();
        Ui.Process();
        RunUpdates();
        Routines.ResumeFrameWaits();
        Tweens.Advance(Clock.Delta, Clock.UnscaledDelta);
        EndOfFrame();
        Prefs.TellSaveFailure();
        Options.Presenter.Present(this);
    }

    private void RunFixedSteps()
    {
        if (Clock.FrameScale <= 0f) return;
        _fixedAccumulator += Clock.Delta;
        // A little slack so that 1/60 s frames do not drift a step late through rounding.
        while (_fixedAccumulator >= Clock.FixedDelta - 1e-6f)
        {
            _fixedAccumulator -= Clock.FixedDelta;
            Clock.FixedStepCount++;
            Physics.Step(Clock.FixedDelta);
            Physics.DeliverEvents();
            Routines.ResumeAfterFixedStep();
        }
        if (_fixedAccumulator < 0f) _fixedAccumulator = 0f;
    }

    private void RunStarts()
    {
        int n = _pendingStart.Count;
        if (n == 0) return;
        var batch = TakeSnapshot(_pendingStart);
        for (int i = 0; i < n; i++)
        {
            var b = batch[i];
            batch[i] = null!;
            if (b.Started || !b.IsAlive) continue;
            if (!b.Created || !b.IsActiveAndEnabled) continue;
            b.Started = true;
            try
            {
                b.OnStart();
            }
            catch (Exception e)
            {
                ReportHookError(b, nameof(Behaviour.OnStart), e);
            }
        }
        _pendingStart.RemoveAll(static b => b.Started || !b.IsAlive);
    }

    private void RunUpdates() => RunPerFrameHook(nameof(Behaviour.OnUpdate), static b => b.OnUpdate());

    /// <summary>
    /// The immediate-mode GUI pass: the last pass's labels are forgotten, then OnGui of every active,
    /// started behaviour runs in creation order, then the notice. Every presenter runs it, windowed or not.
    /// </summary>
    public void RunGuiPass()
    {
        Ui.BeginGuiPass();
        RunPerFrameHook(nameof(Behaviour.OnGui), static b => b.OnGui());
        Notice.Draw();
    }

    /// <summary>One hook on every active, started behaviour in creation order, over a snapshot of the list.</summary>
    private void RunPerFrameHook(string hook, Action<Behaviour> call)
    {
        int n = _behaviours.Count;
        var batch = TakeSnapshot(_behaviours);
        for (int i = 0; i < n; i++)
        {
            var b = batch[i];
            batch[i] = null!;
            if (!b.Started || !b.IsActiveAndEnabled) continue;
            try
            {
                call(b);
            }
            catch (Exception e)
            {
                ReportHookError(b, hook, e);
            }
        }
    }

    private Behaviour[] TakeSnapshot(List<Behaviour> list)
    {
        if (_snapshot.Length < list.Count) _snapshot = new Behaviour[Math.Max(list.Count, _snapshot.Length * 2)];
        list.CopyTo(_snapshot);
        return _snapshot;
    }

    // ---- errors ----

    /// <summary>
    /// The first scene or template file found broken while the game ran (a level reached from the
    /// menu or drawn): the game cannot go on past it, so the host ends the run with its message. It is
    /// not logged here: the host that ends the run reports it, once.
    /// </summary>
    public SceneException? DataFault { get; private set; }

    /// <summary>Logs a failure in game code as one error line naming the object, the component and the hook.</summary>
    internal void ReportHookError(Component c, string hook, Exception e) => ReportFault($"{c.Name} ({c.GetType().Name}.{hook})", e);

    /// <summary>Logs a failure caught at <paramref name="where"/>; a broken file becomes the <see cref="DataFault"/> instead.</summary>
    internal void ReportFault(string where, Exception e)
    {
        var inner = Unwrap(e);
        if (inner is SceneException bad)
        {
            DataFault ??= bad;
            return;
        }
        Log.Error($"{where}: {inner.GetType().Name}: {inner.Message}");
    }

    internal static Exception Unwrap(Exception e) => e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;

    /// <summary>Runs a name-dispatched call under the error guard.</summary>
    internal void Guard(Component c, string hook, Action<Component, object?> handler, Component target, object? argument)
    {
        try
        {
            handler(target, argument);
        }
        catch (Exception e)
        {
            ReportHookError(c, hook, e);
        }
    }

    /// <summary>Delivers a callback with one argument to a behaviour under the error guard (no allocation).</summary>
    internal void Deliver<TArg>(Behaviour b, string hook, Action<Behaviour, TArg> call, TArg argument)
    {
        if (!b.IsActiveAndEnabled || !b.Created) return;
        try
        {
            call(b, argument);
        }
        catch (Exception e)
        {
            ReportHookError(b, hook, e);
        }
    }

    // ---- objects joining the world ----

    internal void Adopt(SceneObject obj, bool joinActiveScene)
    {
        _objects.Add(obj);
        if (joinActiveScene) Scenes.AddToActiveScene(obj);
    }

    /// <summary>A component added at run time to a live, finished object.</summary>
    internal void OnComponentAdded(Component c)
    {
        c.OnAttachedLive();
        if (c is not Behaviour b) return;
        _behaviours.Add(b);
        _pendingStart.Add(b);
        if (c.Object.ActiveInHierarchy) RunCreate(b);
    }

    /// <summary>Finishes hierarchies built by the loader or the copier: engine systems first, then OnCreate in hierarchy order.</summary>
    internal void FinishCreation(IReadOnlyList<SceneObject> roots)
    {
        var created = RentCreatedList();
        foreach (var root in roots)
        {
            root.RecomputeActiveRaw();
            FinishTree(root, created);
        }
        RunCreates(created);
    }

    /// <summary>Finishes one copied hierarchy, as <see cref="FinishCreation(IReadOnlyList{SceneObject})"/> does.</summary>
    private void FinishCreation(SceneObject root)
    {
        var created = RentCreatedList();
        root.RecomputeActiveRaw();
        FinishTree(root, created);
        RunCreates(created);
    }

    // Creation hooks may copy objects in turn, so each finish takes a list of its own.
    private List<Behaviour> RentCreatedList() => _createdLists.Count > 0 ? _createdLists.Pop() : new List<Behaviour>();

    private void RunCreates(List<Behaviour> created)
    {
        for (int i = 0; i < created.Count; i++)
        {
            var b = created[i];
            if (b.IsAlive && b.Object.ActiveInHierarchy) RunCreate(b);
        }
        created.Clear();
        _createdLists.Push(created);
    }

    private void FinishTree(SceneObject obj, List<Behaviour> created)
    {
        obj.Building = false;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            c.OnAttachedLive();
            if (c is Behaviour b)
            {
                _behaviours.Add(b);
                _pendingStart.Add(b);
                created.Add(b);
            }
        }
        var children = obj.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) FinishTree(children[i].Object, created);
    }

    private void RunCreate(Behaviour b)
    {
        if (b.Created) return;
        b.Created = true;
        try
        {
            b.OnCreate();
        }
        catch (Exception e)
        {
            ReportHookError(b, nameof(Behaviour.OnCreate), e);
        }
    }

    internal void OnActiveChanged(SceneObject obj, bool active)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b) continue;
            if (active)
            {
                if (b.IsAlive) RunCreate(b);
            }
            else
            {
                Routines.StopAll(b);
            }
        }
    }

    internal void OnParentChanged(SceneObject obj, bool wasRoot)
    {
        if (obj.Transform.Parent is not null && wasRoot) SceneLoader.RemoveRoot(obj);
        else if (obj.Transform.Parent is null && !wasRoot) Scenes.AddToActiveScene(obj);
    }

    // ---- copying ----

    internal SceneObject Instantiate(SceneObject original, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        var copy = Stock.Take(original) ?? ObjectCopier.Copy([original], this)[0];
        PlaceCopy(copy, parent, position, rotation);
        FinishCreation(copy);
        return copy;
    }

    internal SceneObject InstantiateOnce(SceneObject original, Transform? parent)
    {
        var copy = ObjectCopier.Copy([original], this)[0];
        PlaceCopy(copy, parent, null, null);
        FinishCreation(copy);
        return copy;
    }

    internal T InstantiateComponent<T>(T original, Transform? parent) where T : Component
    {
        int index = IndexOfComponent(original);
        var copy = Stock.Take(original.Object) ?? ObjectCopier.Copy([original.Object], this)[0];
        PlaceCopy(copy, parent, null, null);
        FinishCreation(copy);
        return (T)copy.Components[index];
    }

    private static int IndexOfComponent(Component c)
    {
        var list = c.Object.Components;
        int skipped = 0;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] == c) return i - skipped;
            if (list[i].IsMarkedDestroyed) skipped++;
        }
        throw new InvalidOperationException($"{c} is not on its object");
    }

    private void PlaceCopy(SceneObject copy, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        if (parent is not null) copy.Transform.AttachToParentRaw(parent);
        else Scenes.AddToActiveScene(copy);
        if (position is { } p) copy.Transform.Position = p;
        if (rotation is { } r) copy.Transform.Rotation = r;
    }

    // ---- finding ----

    internal SceneObject? FindWithTag(string tag)
    {
        foreach (var o in _objects)
        {
            if (o.IsAlive && o.ActiveInHierarchy && o.Tag == tag) return o;
        }
        return null;
    }

    internal List<SceneObject> FindAllWithTag(string tag)
    {
        var result = new List<SceneObject>();
        foreach (var o in _objects)
        {
            if (o.IsAlive && o.ActiveInHierarchy && o.Tag == tag) result.Add(o);
        }
        return result;
    }

    internal SceneObject? FindByName(string name)
    {
        foreach (var o in _objects)
        {
            if (o.IsAlive && o.ActiveInHierarchy && o.Name == name) return o;
        }
        return null;
    }

    /// <summary>Every live component of type T on active objects, in creation order of their objects.</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        foreach (var o in _objects)
        {
            if (!o.IsAlive || (!includeInactive && !o.ActiveInHierarchy)) continue;
            o.GetComponents(result);
        }
        return result;
    }

    /// <summary>The same, into the caller's list (cleared first), so that a search made in play allocates nothing.</summary>
    public void FindAll<T>(List<T> into, bool includeInactive = false) where T : class
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        foreach (var o in _objects)
        {
            if (!o.IsAlive || (!includeInactive && !o.ActiveInHierarchy)) continue;
            o.GetComponents(into);
        }
    }

    public T? FindFirst<T>() where T : class
    {
        foreach (var o in _objects)
        {
            if (!o.IsAlive || !o.ActiveInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    // ---- destruction ----

    internal void MarkForDestruction(SceneObject obj)
    {
        if (obj.IsMarkedDestroyed) return;
        StopRoutinesInTree(obj);
        obj.MarkDestroyedTree();
        _destroyQueue.Add(obj);
    }

    internal void MarkForDestruction(Component c)
    {
        if (c.IsMarkedDestroyed) return;
        if (c is Behaviour b) Routines.StopAll(b);
        c.MarkDestroyed();
        _destroyQueue.Add(c);
    }

    internal void DestroyLater(object target, float seconds) => _delayed.Add((target, Clock.GameTime + seconds));

    private void StopRoutinesInTree(SceneObject obj)
    {
        var components = obj.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b) Routines.StopAll(b);
        }
        foreach (var child in obj.Transform.ChildList) StopRoutinesInTree(child.Object);
    }

    private void EndOfFrame()
    {
        for (int i = 0; i < _delayed.Count; i++)
        {
            var (target, due) = _delayed[i];
            if (due > Clock.GameTime) continue;
            _delayed.RemoveAt(i--);
            if (target is SceneObject o) MarkForDestruction(o);
            else MarkForDestruction((Component)target);
        }
        TearDownQueued();
    }

    /// <summary>Tears down everything marked; OnDestroy hooks may mark more, which goes in the same pass.</summary>
    internal void TearDownQueued()
    {
        int rounds = 0;
        for (; _destroyQueue.Count > 0 && rounds < MaxTearDownRounds; rounds++)
        {
            // OnDestroy hooks may mark more (the next round); a teardown inside one takes a batch of its own.
            var batch = _destroyBatches.Count > 0 ? _destroyBatches.Pop() : new List<object>();
            batch.AddRange(_destroyQueue);
            _destroyQueue.Clear();
            _tearDownBuffer.Clear();
            foreach (var item in batch)
            {
                if (item is SceneObject o) CollectBehaviours(o, _tearDownBuffer);
                else if (item is Behaviour b) _tearDownBuffer.Add(b);
            }
            _tearDownBuffer.Sort(static (a, b) => a.CreationIndex.CompareTo(b.CreationIndex));
            foreach (var b in _tearDownBuffer)
            {
                if (!b.Created) continue;
                try
                {
                    b.OnDestroy();
                }
                catch (Exception e)
                {
                    ReportHookError(b, nameof(Behaviour.OnDestroy), e);
                }
            }
            foreach (var item in batch)
            {
                if (item is SceneObject o) RemoveTree(o);
                else if (item is Component c && !c.Object.IsTornDown)
                {
                    c.OnTornDown();
                    c.Object.RemoveComponent(c);
                }
            }
            batch.Clear();
            _destroyBatches.Push(batch);
            _structureChanged = true;
        }
        if (_destroyQueue.Count > 0)
        {
            // OnDestroy hooks that keep destroying what they make would never let the frame end.
            Log.Error($"end of frame: OnDestroy hooks still marking more after {rounds} rounds; {_destroyQueue.Count} left for the next frame");
        }
        if (_structureChanged)
        {
            _structureChanged = false;
            _objects.RemoveAll(static o => o.IsTornDown);
            _behaviours.RemoveAll(static b => !b.IsAlive);
            _pendingStart.RemoveAll(static b => !b.IsAlive);
            for (int i = _delayed.Count - 1; i >= 0; i--)
            {
                var t = _delayed[i].Target;
                if (t is SceneObject { IsTornDown: true } || (t is Component c && !c.IsAlive)) _delayed.RemoveAt(i);
            }
        }
    }

    /// <summary>Marks and tears down at once (scene unloads).</summary>
    internal void DestroyImmediately(IReadOnlyList<SceneObject> roots)
    {
        foreach (var r in roots) MarkForDestruction(r);
        TearDownQueued();
    }

    private static void CollectBehaviours(SceneObject obj, List<Behaviour> into)
    {
        if (obj.IsTornDown) return;
        var components = obj.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b) into.Add(b);
        }
        foreach (var child in obj.Transform.ChildList) CollectBehaviours(child.Object, into);
    }

    private static void RemoveTree(SceneObject obj)
    {
        if (obj.IsTornDown) return;
        if (obj.Transform.Parent is null) SceneLoader.RemoveRoot(obj);
        obj.Transform.DetachFromParentRaw();
        MarkTornDown(obj);
    }

    private static void MarkTornDown(SceneObject obj)
    {
        obj.IsTornDown = true;
        var components = obj.ComponentList;
        for (int i = 0; i < components.Count; i++) components[i].OnTornDown();
        foreach (var child in obj.Transform.ChildList) MarkTornDown(child.Object);
    }

    /// <summary>
    /// Closes the world: every object counts as destroyed from here on (no hooks run), so whatever a
    /// static still holds from it reads as absent. Every write asked for is on disk when it returns.
    /// </summary>
    public void Dispose()
    {
        Writes.Dispose();
        // A store that outlives its world (a host's) saves at once again, and says so if it cannot.
        Prefs.Writes = null;
        Prefs.TellSaveFailure();
        foreach (var o in _objects) o.MarkDestroyedTree();
        Physics.Dispose();
        Ambient.Here.Leave(this);
    }
}
