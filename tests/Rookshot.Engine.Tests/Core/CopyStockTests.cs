/*
 * Checks that copies taken from the runtime's stock behave like freshly built ones, and that hits
 * and misses are counted as expected. A template is made with a null last constructor argument,
 * unlike a live object; Prepare or earlier Instantiate calls tell the stock what is wanted, TopUp
 * fills it, and later Instantiate calls draw on it. StockProbe writes its hooks to a journal, so
 * two runs can be compared line by line. The last class measures the allocations of stocked
 * copies.
 */
using Rookshot.Engine.Core;
using Rookshot.Tests;

namespace Rookshot.Engine.Tests.Core;

public sealed class StockProbe : Behaviour
{
    /// <summary>
    /// Serialized so that a copy carries its template's label into the journal; the two members
    /// below are set by hand on the driver.
    /// </summary>
    [Serialized] public string Label = "";
    public List<string>? Journal;
    public Action? OnUpdateDo;

    /// <summary>
    /// Writes entries such as "3:copy.OnCreate", so comparing journals compares frame, object, hook
    /// and order at once.
    /// </summary>
    private void Add(string hook) => (Journal ?? Owner.Journal).Add($"{Time.FrameCount}:{Label}.{hook}");

    // Copies get no journal of their own: they find the one of the run they live in.
    private static class Owner
    {
        /// <summary>
        /// One slot per thread, so tests running on other threads do not write into this journal.
        /// Use must be called on the test's own thread before a probe without a journal runs a
        /// hook, or Add fails on null.
        /// </summary>
        [ThreadStatic] public static List<string>? Current;
        public static List<string> Journal => Current!;
    }

    public static void Use(List<string> journal) => Owner.Current = journal;

    protected internal override void OnCreate() => Add(nameof(OnCreate));

    protected internal override void OnStart() => Add(nameof(OnStart));

    protected internal override void OnUpdate()
    {
        // Logged before the action runs, so whatever the action creates or destroys appears after
        // the driver's own entry.
        Add(nameof(OnUpdate));
        OnUpdateDo?.Invoke();
    }

    protected internal override void OnDestroy() => Add(nameof(OnDestroy));
}

[Collection(AllocationCollection.Name)]
public class CopyStockTests
{
    private static SceneObject Template()
    {
        var root = new SceneObject("shell", typeof(Transform), null);
        root.AddComponent<StockProbe>().Label = "copy";
        var child = new SceneObject("trail", typeof(Transform), null);
        child.Transform.SetParent(root.Transform);
        child.AddComponent<StockProbe>().Label = "copy/trail";
        return root;
    }

    /// <summary>
    /// Frame 3: a live object, a copy of the template and another live object are made in one hook;
    /// frame 5 destroys the copy. Returns the hook journal and the creation order of the three.
    /// </summary>
    private static (List<string> Journal, string Order, long Hits) Play(bool stocked)
    {
        using var t = new TestRuntime();
        var journal = new List<string>();
        StockProbe.Use(journal);
        var template = Template();
        if (stocked)
        {
            // Both calls come before the driver exists and before the first step, so the copy is
            // ready when frame 3 asks for it.
            SceneObject.Prepare(template);
            t.Runtime.Stock.TopUp();
        }
        SceneObject? copy = null;
        var items = new List<(string Name, long Index)>();
        var driver = new SceneObject("driver").AddComponent<StockProbe>();
        driver.Label = "driver";
        driver.Journal = journal;
        driver.OnUpdateDo = () =>
        {
            if (Time.FrameCount == 3)
            {
                var a = new SceneObject("a");
                a.AddComponent<StockProbe>().Label = "a";
                copy = SceneObject.Instantiate(template);
                var b = new SceneObject("b");
                b.AddComponent<StockProbe>().Label = "b";
                // The indexes are read in the frame of creation, because the copy is destroyed two
                // frames later.
                items.AddRange([("a", a.CreationIndex), ("copy", copy.CreationIndex), ("copy probe", copy.GetComponent<StockProbe>()!.CreationIndex),
                    ("trail", copy.Transform.GetChild(0).Object.CreationIndex), ("b", b.CreationIndex)]);
            }
            if (Time.FrameCount == 5) SceneObject.Destroy(copy!);
        };
        // Seven steps go past the destruction in frame 5, so the OnDestroy entries are in the
        // journal too.
        t.Step(7);
        string order = string.Join(" < ", items.OrderBy(i => i.Index).Select(i => i.Name));
        return (journal, order, t.Runtime.Stock.Hits);
    }

    [Fact]
    public void StockedCopy_GetsEveryHookInTheSameFrameAndOrder_AsAFreshCopy_AndTakesTheSameCreationOrder()
    {
        var fresh = Play(stocked: false);
        var stocked = Play(stocked: true);

        // The hit counts prove that the two runs took different paths; without them, equal
        // journals could just mean that the stock was never used.
        Assert.Equal(0, fresh.Hits);
        Assert.Equal(1, stocked.Hits);
        Assert.Contains("3:copy.OnCreate", fresh.Journal);
        Assert.Contains("5:copy/trail.OnDestroy", fresh.Journal);
        Assert.Equal(fresh.Journal, stocked.Journal);
        // The stocked copy was built before "a" existed, so this order holds only if its indexes
        // are given when it is handed out, not when it is built.
        Assert.Equal("a < copy < copy probe < trail < b", fresh.Order);
        Assert.Equal(fresh.Order, stocked.Order);
    }

    [Fact]
    public void Stock_LearnsHowManyCopiesPlayAskedFor_AndNeverStocksCopiesOfLiveObjects()
    {
        using var t = new TestRuntime();
        StockProbe.Use(new List<string>());
        var template = Template();
        var live = new SceneObject("live");
        var stock = t.Runtime.Stock;

        for (int i = 0; i < 3; i++) SceneObject.Instantiate(template);
        SceneObject.Instantiate(live);
        // The three template copies count as misses; the copy of the live object counts as neither
        // hit nor miss.
        Assert.Equal((0, 3), (stock.Hits, stock.Misses));

        stock.TopUp();
        // One copy more than play had missed is asked for, and all four must come from the stock.
        var copies = Enumerable.Range(0, 4).Select(_ => SceneObject.Instantiate(template)).ToList();
        SceneObject.Instantiate(live);
        Assert.Equal((4, 3), (stock.Hits, stock.Misses));
        // Guards against one stocked object being handed out twice.
        Assert.Equal(4, copies.Distinct().Count());
        Assert.All(copies, c => Assert.Same(t.Runtime, c.Runtime));
        Assert.All(copies, c => Assert.Equal("copy", c.GetComponent<StockProbe>()!.Label));
    }

    [Fact]
    public void CopyMadeOnce_InPlay_IsNoMiss_AndNoLoadStocksIt_WhereAPlainCopyWouldBe()
    {
        using var t = new TestRuntime();
        StockProbe.Use(new List<string>());
        var once = Template();
        var plain = Template();
        var stock = t.Runtime.Stock;
        t.Step(2);

        var copy = SceneObject.InstantiateOnce(once);
        SceneObject.Instantiate(plain);
        Assert.Same(t.Runtime, copy.Runtime);
        Assert.Equal("copy/trail", copy.Transform.GetChild(0).Object.GetComponent<StockProbe>()!.Label);
        // The single miss belongs to the plain copy; InstantiateOnce leaves both counters alone.
        Assert.Equal((0, 1), (stock.Hits, stock.Misses));

        // The next load builds ahead what play asked for: the plain copy's template, not the other.
        stock.TopUp();
        SceneObject.Instantiate(plain);
        Assert.Equal((1, 1), (stock.Hits, stock.Misses));
        // An ordinary Instantiate is used here as a probe: it counts a miss, which shows that
        // TopUp built nothing for this template.
        SceneObject.Instantiate(once);
        Assert.Equal((1, 2), (stock.Hits, stock.Misses));
    }
}

public class CopyStockAllocationTests
{
    [Fact]
    public void StockedCopyOfABurst_IsMadeRunAndDestroyed_WithoutAllocating()
    {
        using var t = new TestRuntime();
        var template = new SceneObject("burst", typeof(Transform), null);
        var particles = template.AddComponent<Rookshot.Engine.Presentation.ParticleSystem>();
        particles.MaxParticles = 200;
        particles.RateOverTime = 500f;
        var stock = t.Runtime.Stock;
        // One copy for each of the three rounds below, so no round has to build its own.
        SceneObject.Prepare(template, 3);
        stock.TopUp();
        t.Step(2);

        long before = 0;
        for (int i = 0; i < 3; i++)
        {
            // The first round grows the world's lists to their working size.
            if (i == 1) before = GC.GetAllocatedBytesForCurrentThread();
            var copy = SceneObject.Instantiate(template, new System.Numerics.Vector3(i, 0, 0), System.Numerics.Quaternion.Identity);
            t.Step(5);
            SceneObject.Destroy(copy);
            // Stepping after Destroy brings any clean-up left for the next frame into the measured
            // span.
            t.Step();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(3, stock.Hits);
        Assert.Equal(0, allocated);
    }
}
