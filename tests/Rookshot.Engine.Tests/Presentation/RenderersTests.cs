/*
 * Covers line renderer storage, the registry of mesh renderers and debug lines as game code meets
 * them. The registry is fetched for a runtime with PresentationRegistry.For, so each test that
 * reads it makes its own runtime first. Components enter and leave its list as objects are created
 * and destroyed, without waiting for a step, and the tests compare that list in order.
 */
using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Mathematics;
using Rookshot.Engine.Presentation;
using Rookshot.Tests;

namespace Rookshot.Engine.Tests.Presentation;

public sealed class RenderersTests
{
    /// <summary>
    /// Scene files name components by type, so TemplateHolder has to be registered before the
    /// template test loads its scene.
    /// </summary>
    static RenderersTests() => Engine.Scenes.TypeRegistry.Register(typeof(RenderersTests).Assembly);

    [Fact]
    public void LineRenderer_DrawsOnlyItsCount_OfWhateverPositionsItWasGiven()
    {
        using var t = new TestRuntime();
        var line = new SceneObject("Aim").AddComponent<LineRenderer>();
        line.PositionCount = 100;
        var points = new Vector3[100];
        for (int i = 0; i < points.Length; i++) points[i] = new Vector3(i, 0, 0);
        // The count limits what is drawn, not what is kept: positions given beyond it are stored,
        // as points 3 and 4 appear once the count is 5.
        line.PositionCount = 3;
        line.SetPositions(points);
        Assert.Equal(3, line.PositionCount);
        Assert.Equal(points[..3], line.DrawnPositions.ToArray());
        line.PositionCount = 5;
        Assert.Equal(points[..5], line.DrawnPositions.ToArray());
        line.PositionCount = 0;
        Assert.Equal(0, line.DrawnPositions.Length);
        // The bound is the count, not the storage left behind it, so index 0 is out of range at
        // count 0.
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(0, Vector3.One));
        // Growing past the hundred stored positions must carry the old ones over, even though the
        // count was 0 in between.
        line.PositionCount = 200;
        line.SetPosition(199, Vector3.One);
        Assert.Equal(Vector3.One, line.GetPosition(199));
        Assert.Equal(points[50], line.GetPosition(50));
    }

    [Fact]
    public void Registry_HoldsLiveComponents_AndLosesThemTheMomentTheyAreDestroyed()
    {
        using var t = new TestRuntime();
        var registry = PresentationRegistry.For(t.Runtime);
        var obj = new SceneObject("Prop");
        obj.AddComponent<MeshFilter>().Mesh = MeshShapes.Cube();
        var renderer = obj.AddComponent<MeshRenderer>();
        var copy = SceneObject.Instantiate(obj).GetComponent<MeshRenderer>()!;
        Assert.Equal([renderer, copy], registry.MeshRenderers);
        // A copy gets a material of its own, so changing one leaves the other alone, but it shares
        // the mesh.
        Assert.NotSame(renderer.Material, copy.Material);
        Assert.Same(renderer.Mesh, copy.Mesh);
        SceneObject.Destroy(obj);
        Assert.Equal([copy], registry.MeshRenderers);
        // Deactivating does not take a renderer off the list, even after a step, so whoever reads
        // the list has to ask IsVisible.
        copy.Object.SetActive(false);
        Assert.False(copy.IsVisible);
        t.Step();
        Assert.Equal([copy], registry.MeshRenderers);
    }

    /// <summary>Leavers are found by their slot: the list must stay the one a search-and-swap would leave, removal after removal.</summary>
    [Fact]
    public void Registry_AfterManyLeave_InAnyOrder_KeepsTheOrderOfASwapWithTheLast()
    {
        using var t = new TestRuntime();
        var registry = PresentationRegistry.For(t.Runtime);
        var renderers = new List<MeshRenderer>();
        for (int i = 0; i < 8; i++) renderers.Add(new SceneObject("Prop" + i).AddComponent<MeshRenderer>());
        var model = new List<MeshRenderer>(renderers);
        // The model goes through [0,1,7,3,4,5,6], [0,1,6,3,4,5], [5,1,6,3,4], [4,1,6,3] and
        // [4,1,3]. Removing 7, 5 and 6 each hits an item that an earlier swap had moved, so a slot
        // not updated by the swap would show here.
        foreach (int gone in new[] { 2, 7, 0, 5, 6 })
        {
            SceneObject.Destroy(renderers[gone].Object);
            int at = model.IndexOf(renderers[gone]);
            model[at] = model[^1];
            model.RemoveAt(model.Count - 1);
            Assert.Equal(model, registry.MeshRenderers);
        }
        // A newcomer after the removals takes the last slot and is then swapped into slot 0,
        // leaving [Late, 1, 3].
        var late = new SceneObject("Late").AddComponent<MeshRenderer>();
        model.Add(late);
        SceneObject.Destroy(model[0].Object);
        model[0] = model[^1];
        model.RemoveAt(model.Count - 1);
        Assert.Equal(model, registry.MeshRenderers);
        t.Step();
        Assert.Equal(model, registry.MeshRenderers);
    }

    [Fact]
    public void Templates_NeverJoinTheRegistry()
    {
        using var folder = new Scenes.SceneFolder()
            .Template("Rock", """{ "name": "Rock", "components": [ { "type": "MeshFilter", "_mesh": "mesh:sphere" }, { "type": "MeshRenderer", "_material": { "color": [0.5, 0.5, 0.5, 1], "flatShading": true } } ] }""")
            .Scene("Field", """[ { "name": "Spawner", "components": [ { "type": "TemplateHolder", "_template": "@Rock" } ] } ]""");
        using var t = new TestRuntime(sceneFolder: folder.Path);
        t.Runtime.Scenes.Load("Field");
        t.Step();
        var registry = PresentationRegistry.For(t.Runtime);
        Assert.Empty(registry.MeshRenderers);
        var template = t.Runtime.FindFirst<TemplateHolder>()!._template!;
        var rock = SceneObject.Instantiate(template).GetComponent<MeshRenderer>()!;
        Assert.Equal([rock], registry.MeshRenderers);
        Assert.True(rock.Material.flatShading);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), rock.Material.color);
        Assert.Equal("sphere", rock.Mesh!.Name);
    }

    [Fact]
    public void DebugLines_AreKeptOnlyWithTheDebugOption_ForTheirFrameAndTheirTime()
    {
        using (var plain = new TestRuntime())
        {
            DebugDraw.Line(Vector3.Zero, Vector3.One, Color.Black);
            Assert.Empty(PresentationRegistry.For(plain.Runtime).DebugLines);
        }
        using var t = new TestRuntime(debug: true);
        // Fetched once and read to the end, so the registry must go on using this same list.
        var lines = PresentationRegistry.For(t.Runtime).DebugLines;
        t.Step();
        DebugDraw.Line(Vector3.Zero, Vector3.UnitX, Color.Black);
        DebugDraw.Line(Vector3.Zero, Vector3.UnitY, Color.Black, 0.5f);
        Assert.Equal(2, lines.Count);
        t.Step();
        DebugDraw.Line(Vector3.Zero, Vector3.UnitZ, Color.Black);
        Assert.Equal([Vector3.UnitY, Vector3.UnitZ], lines.Select(l => l.To));
        // The step before dropped the line without a time and kept the 0.5 s one. These 0.6 s
        // outlast that one too, and the Z line goes with it.
        t.StepSeconds(0.6);
        DebugDraw.Line(Vector3.Zero, -Vector3.UnitX, Color.Black);
        Assert.Equal([-Vector3.UnitX], lines.Select(l => l.To));
    }
}

/// <summary>Holds a template, as game components do.</summary>
public sealed class TemplateHolder : Behaviour
{
    [Serialized] public SceneObject? _template;
}
