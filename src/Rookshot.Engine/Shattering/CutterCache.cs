using System.Diagnostics;
using System.Runtime.CompilerServices;
using Rookshot.Engine.Core;
using Rookshot.Engine.Presentation;

namespace Rookshot.Engine.Shattering;

/// <summary>
/// One prepared cutter per mesh and runtime: props placed from one template share their mesh, so
/// they share its cutter too (a cutter's result depends only on the mesh and the planes). Building
/// ahead of need is spread over frames by a small time budget per frame; a cutter wanted at once
/// (a prop struck before its turn came) is built at once, whatever the budget.
/// </summary>
internal sealed class CutterCache
{
    /// <summary>Time per frame that building ahead of need may take; one build may run past it, never two.</summary>
    public static readonly TimeSpan FrameBudget = TimeSpan.FromMilliseconds(0.5);

    private static readonly WorldLocal<CutterCache> s_perRuntime = new(static _ => new CutterCache());

    // Weak on the mesh: a piece that may shatter again brings its own mesh, which must not outlive it here.
    private readonly ConditionalWeakTable<Mesh, MeshCutter> _cutters = new();
    private long _budgetFrame = -1;
    private long _spentTicks;
    private long _budgetTicks = Ticks(FrameBudget);

    public static CutterCache For(Runtime runtime) => s_perRuntime.Of(runtime);

    /// <summary>This runtime's time per frame for building ahead (zero: only when wanted).</summary>
    public TimeSpan Budget
    {
        get => TimeSpan.FromSeconds((double)_budgetTicks / Stopwatch.Frequency);
        set => _budgetTicks = Ticks(value);
    }

    /// <summary>Whether the mesh's cutter, for its current contents, is built.</summary>
    public bool IsPrepared(Mesh mesh) => _cutters.TryGetValue(mesh, out var cutter) && cutter.SourceVersion == mesh.Version;

    /// <summary>The mesh's cutter, built now if there is none for its current contents.</summary>
    public MeshCutter Get(Mesh mesh)
    {
        if (_cutters.TryGetValue(mesh, out var cutter) && cutter.SourceVersion == mesh.Version) return cutter;
        cutter = new MeshCutter(mesh);
        _cutters.AddOrUpdate(mesh, cutter);
        return cutter;
    }

    /// <summary>
    /// The mesh's cutter if it is built or this frame's budget allows building it; null means ask
    /// again next frame.
    /// </summary>
    public MeshCutter? TryGetWithinBudget(Mesh mesh, long frame)
    {
        if (_cutters.TryGetValue(mesh, out var cutter) && cutter.SourceVersion == mesh.Version) return cutter;
        if (frame != _budgetFrame)
        {
            _budgetFrame = frame;
            _spentTicks = 0;
        }
        if (_spentTicks >= _budgetTicks) return null;
        long start = Stopwatch.GetTimestamp();
        cutter = Get(mesh);
        _spentTicks += Stopwatch.GetTimestamp() - start;
        return cutter;
    }

    private static long Ticks(TimeSpan span) => (long)(Math.Max(0, span.TotalSeconds) * Stopwatch.Frequency);
}
