using Rookshot.Engine.Core;

namespace Rookshot.Engine.Presentation;

/// <summary>
/// The live presentation components of one runtime, kept as they join and leave the world so that
/// a host can draw and play them every frame without searching or allocating. Lists hold components
/// of inactive objects too; readers check <c>IsVisible</c> (or the like) themselves.
/// </summary>
public sealed class PresentationRegistry
{
    private static readonly WorldLocal<PresentationRegistry> s_registry = new(static _ => new PresentationRegistry());

    private readonly List<Camera> _cameras = new();
    private readonly List<Light> _lights = new();
    private readonly List<MeshRenderer> _meshRenderers = new();
    private readonly List<LineRenderer> _lineRenderers = new();
    private readonly List<ParticleSystem> _particleSystems = new();
    private readonly List<AudioSource> _audioSources = new();
    private readonly List<DebugLine> _debugLines = new();
    private long _debugPrunedFrame = -1;

    /// <summary>Scratch for a particle system gathering its family, so that playing one allocates nothing.</summary>
    internal List<ParticleSystem> FamilyScratch { get; } = new(16);

    private PresentationRegistry()
    {
    }

    public static PresentationRegistry For(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return s_registry.Of(runtime);
    }

    public IReadOnlyList<Camera> Cameras => _cameras;

    public IReadOnlyList<Light> Lights => _lights;

    public IReadOnlyList<MeshRenderer> MeshRenderers => _meshRenderers;

    public IReadOnlyList<LineRenderer> LineRenderers => _lineRenderers;

    public IReadOnlyList<ParticleSystem> ParticleSystems => _particleSystems;

    public IReadOnlyList<AudioSource> AudioSources => _audioSources;

    /// <summary>Debug lines still showing (only ever filled with the debug option on).</summary>
    public IReadOnlyList<DebugLine> DebugLines => _debugLines;

    /// <summary>Lists a live component once; <paramref name="joined"/> is the component's own flag.</summary>
    internal static void Join(Component c, ref bool joined)
    {
        if (joined) return;
        joined = true;
        if (c.Object.Runtime is not { } rt) return;
        var r = For(rt);
        switch (c)
        {
            case Camera x: r._cameras.Add(x); break;
            case Light x: r._lights.Add(x); break;
            case MeshRenderer x: SlotAdd(r._meshRenderers, x); break;
            case LineRenderer x: r._lineRenderers.Add(x); break;
            case ParticleSystem x: SlotAdd(r._particleSystems, x); break;
            case AudioSource x: r._audioSources.Add(x); break;
        }
    }

    internal static void Leave(Component c, ref bool joined)
    {
        if (!joined) return;
        joined = false;
        if (c.Object.Runtime is not { } rt) return;
        var r = For(rt);
        switch (c)
        {
            case Camera x: r._cameras.Remove(x); break;
            case Light x: r._lights.Remove(x); break;
            case MeshRenderer x: SwapRemove(r._meshRenderers, x); break;
            case LineRenderer x: r._lineRenderers.Remove(x); break;
            case ParticleSystem x: SwapRemove(r._particleSystems, x); break;
            case AudioSource x: r._audioSources.Remove(x); break;
        }
    }

    private static void SlotAdd<T>(List<T> list, T item) where T : class, IRegistrySlot
    {
        item.RegistrySlot = list.Count;
        list.Add(item);
    }

    /// <summary>
    /// Order does not matter for these, and shattering removes them by the hundred: the last one takes
    /// the leaver's place, found by its slot, so a busy world pays no search for it.
    /// </summary>
    private static void SwapRemove<T>(List<T> list, T item) where T : class, IRegistrySlot
    {
        int i = item.RegistrySlot;
        if ((uint)i >= (uint)list.Count || list[i] != item) i = list.IndexOf(item);
        item.RegistrySlot = -1;
        if (i < 0) return;
        int last = list.Count - 1;
        var moved = list[last];
        list[i] = moved;
        moved.RegistrySlot = i;
        list.RemoveAt(last);
    }

    internal void AddDebugLine(in DebugLine line, long frame, double now)
    {
        if (_debugPrunedFrame != frame)
        {
            _debugPrunedFrame = frame;
            PruneDebugLines(frame, now);
        }
        _debugLines.Add(line);
    }

    /// <summary>Drops the lines of earlier frames whose time has run out (the host calls it once a frame too).</summary>
    public void PruneDebugLines(long frame, double now)
    {
        for (int i = _debugLines.Count - 1; i >= 0; i--)
        {
            var l = _debugLines[i];
            if (l.Frame < frame && l.Until <= now) _debugLines.RemoveAt(i);
        }
    }
}
