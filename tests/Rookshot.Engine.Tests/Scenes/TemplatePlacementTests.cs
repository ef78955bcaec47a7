/*
 * Loads small JSON scenes and templates through a runtime and checks which objects, overrides and
 * references come out. The passing tests share Load, which returns the runtime with the active
 * scene's roots, and then walk the transforms by child index. The fault theory builds its own
 * runtime, because there the load itself must throw. The Rig template serves both sides: its two
 * roots allow some things a single-root template does not, and the other way round. Component
 * types are registered before any test runs, since the JSON refers to them by name.
 */
using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Scenes;
using Rookshot.Tests;

namespace Rookshot.Engine.Tests.Scenes;

/// <summary>Templates of several roots, overrides of inner objects, ids local to each placed copy, nested placements.</summary>
public class TemplatePlacementTests
{
    /// <summary>
    /// A static constructor runs once, before the first test or theory data is used, so the
    /// component types of this assembly are registered before a scene names them in "type".
    /// </summary>
    static TemplatePlacementTests() => TypeRegistry.Register(typeof(TemplatePlacementTests).Assembly);

    /// <summary>A rig of two roots whose player refers to the camera; the camera carries a child with its own id.</summary>
    private const string Rig = """
        { "$schema": "../scene.schema.json", "name": "Rig", "objects": [
          { "id": "player", "name": "Player", "position": [0, 1, 0],
            "components": [ { "type": "Everything", "_count": 1, "_other": "#camera", "_peer": "#camera/Everything" } ] },
          { "id": "camera", "name": "Camera", "position": [0, 2, -3],
            "components": [ { "type": "Everything", "_label": "cam" } ],
            "children": [ { "id": "sling", "name": "Sling", "components": [ { "type": "Everything" } ] } ] } ] }
        """;

    /// <summary>
    /// Hands the runtime back undisposed, so callers must hold it in a using of their own for as
    /// long as they touch the roots. A scene that breaks the format throws out of the load call and
    /// never reaches the step.
    /// </summary>
    private static (TestRuntime, IReadOnlyList<SceneObject>) Load(SceneFolder folder, string scene)
    {
        var t = new TestRuntime(sceneFolder: folder.Path);
        t.Runtime.Scenes.Load(scene);
        t.Step();
        return (t, t.Runtime.Scenes.ActiveScene.Roots);
    }

    /// <summary>
    /// Rig has two roots, so a single placement adds two entries to the scene's root list, in
    /// template order and ahead of Watcher, which follows in the JSON.
    /// </summary>
    [Fact]
    public void MultiRootTemplate_PlacesEveryRoot_WithOverridesByInnerId_AndItsOwnReferences()
    {
        // Override keys are inner ids whatever their depth: "sling" is addressed directly though
        // it is a child of the camera. A listed component that the object already has is merged
        // into, so Everything goes from _count 1 to 7 and keeps its _other and _peer; LogProbe is
        // not in the template, so it is added.
        using var folder = new SceneFolder()
            .Write("Rig.template.json", Rig)
            .Scene("Level", """
                [ { "template": "Rig", "id": "rig", "overrides": {
                      "player": { "position": [4, 1, 4], "components": [ { "type": "Everything", "_count": 7 }, { "type": "LogProbe" } ] },
                      "camera": { "name": "Main Camera", "children": [ { "name": "Hat" } ] },
                      "sling": { "active": false } } },
                  { "name": "Watcher", "components": [ { "type": "Everything",
                      "_other": "#rig/player", "_peer": "#rig/camera/Everything", "_targets": ["#rig/sling", "#rig/player"] } ] } ]
                """);
        var (t, roots) = Load(folder, "Level");
        using var _ = t;
        Assert.Equal(["Player", "Main Camera", "Watcher"], roots.Select(r => r.Name));
        var (player, camera, watcher) = (roots[0], roots[1], roots[2]);
        // Single is the proof of merging: had the override appended its Everything, the player
        // would carry two.
        var p = Assert.Single(player.GetComponents<Everything>());
        Assert.Equal((7, new Vector3(4, 1, 4)), (p._count, player.Transform.Position));
        Assert.NotNull(player.GetComponent<LogProbe>());
        // The template's own references land on this copy's camera.
        Assert.Same(camera, p._other);
        Assert.Same(camera.GetComponent<Everything>(), p._peer);
        // The camera's override changes its name and children only, so the label from the template
        // must survive it.
        Assert.Equal("cam", camera.GetComponent<Everything>()!._label);
        // Children from an override go after the template's own, which is why index 0 below is
        // still the sling.
        Assert.Equal(["Sling", "Hat"], camera.Transform.Children.Select(c => c.Object.Name));
        var sling = camera.Transform.GetChild(0);
        Assert.False(sling.Object.ActiveSelf);

        var w = watcher.GetComponent<Everything>()!;
        // From outside, a path starts with the placement's id and goes on with the inner one:
        // "#rig/player" is the object, and "#rig/camera/Everything" is a component on one.
        Assert.Same(player, w._other);
        Assert.Same(camera.GetComponent<Everything>(), w._peer);
        // The targets are compared as transforms, in the order of the JSON array, although the
        // references name objects.
        Assert.Equal(new[] { sling, player.Transform }, w._targets);
    }

    /// <summary>
    /// Bird places Wing twice, so "feather" exists four times in the scene. Only the full path
    /// tells them apart: "#b/right/feather" goes from the scene's placement b, through Bird's
    /// placement "right", to the id inside Wing.
    /// </summary>
    [Fact]
    public void TwoPlacementsOfOneTemplate_KeepTheirIdsApart_AndNestedPlacementsNestThePath()
    {
        // Wing and Bird have one root each, so their placements may carry "name" and "position"
        // directly; the same "position" on the two-root Rig is a fault, as the Faults rows show.
        using var folder = new SceneFolder()
            .Template("Wing", """{ "id": "wing", "name": "Wing", "children": [ { "id": "feather", "name": "Feather", "components": [ { "type": "Everything" } ] } ] }""")
            .Template("Bird", """
                { "id": "bird", "name": "Bird", "components": [ { "type": "Everything", "_other": "#left/feather" } ],
                  "children": [ { "template": "Wing", "id": "left", "name": "Left" }, { "template": "Wing", "id": "right", "name": "Right" } ] }
                """)
            .Scene("Flock", """
                [ { "template": "Bird", "id": "a", "position": [1, 0, 0], "overrides": { "left/feather": { "name": "Red Feather" } } },
                  { "template": "Bird", "id": "b", "position": [2, 0, 0] },
                  { "name": "Watcher", "components": [ { "type": "Everything",
                      "_other": "#b/right/feather", "_peer": "#a/left/feather/Everything", "_targets": ["#a", "#b/bird", "#a/left"] } ] } ]
                """);
        var (t, roots) = Load(folder, "Flock");
        using var _ = t;
        var (a, b, watcher) = (roots[0], roots[1], roots[2]);
        // The wing index follows the order of Bird's children, 0 for left and 1 for right; the
        // feather is the sole child of its wing.
        SceneObject Feather(SceneObject bird, int wing) => bird.Transform.GetChild(wing).GetChild(0).Object;
        // The override sits on placement a alone, so b's left feather keeps the template's name. A
        // change leaking into the shared template would show up here.
        Assert.Equal("Red Feather", Feather(a, 0).Name);
        Assert.Equal("Feather", Feather(b, 0).Name);
        // Each bird's own reference reaches its own left feather.
        Assert.Same(Feather(a, 0), a.GetComponent<Everything>()!._other);
        Assert.Same(Feather(b, 0), b.GetComponent<Everything>()!._other);
        var w = watcher.GetComponent<Everything>()!;
        Assert.Same(Feather(b, 1), w._other);
        Assert.Same(Feather(a, 0).GetComponent<Everything>(), w._peer);
        // A single-root copy can be reached in two ways: "#a" by the placement's id, and "#b/bird"
        // by adding the root's own id. "#a/left" stops at the nested placement and gives the
        // wing's root.
        Assert.Equal(new[] { a.Transform, b.Transform, a.Transform.GetChild(0) }, w._targets);
    }

    /// <summary>
    /// "#p/Everything" can be read as the component on Box's root or as the child whose id is
    /// "Everything". Getting "Inner" shows that the id is preferred, so adding such an id to a
    /// template changes what existing references mean.
    /// </summary>
    [Fact]
    public void InnerId_WinsOverAComponentTypeOfTheSameName()
    {
        using var folder = new SceneFolder()
            .Template("Box", """{ "name": "Box", "components": [ { "type": "Everything", "_label": "root" } ], "children": [ { "id": "Everything", "name": "Inner" } ] }""")
            .Scene("S", """[ { "template": "Box", "id": "p" }, { "components": [ { "type": "Everything", "_other": "#p/Everything" } ] } ]""");
        var (t, roots) = Load(folder, "S");
        using var _ = t;
        var w = roots[1].GetComponent<Everything>()!;
        Assert.Equal("Inner", w._other!.Name);
    }

    /// <summary>
    /// Paths are relative to the document holding the fault, not always to the scene. In the cycle
    /// row A places B as a child and B's root places A again, so "$.object.template" points into B;
    /// the placement in A would be "$.object.children[0].template". Likewise "$" in the last row is
    /// the root of the template Both.
    /// </summary>
    public static TheoryData<string, string, string, string> Faults => new()
    {
        // scene objects, template files (name=json;...), expected path, expected fault
        { """[ { "template": "Rig", "id": "rig", "overrides": { "playr": { "name": "P" } } } ]""", "", "$.objects[0].overrides.playr", "template \"Rig\" has no object with id \"playr\" (did you mean \"player\"?)" },
        { """[ { "template": "Rig", "position": [1, 2, 3] } ]""", "", "$.objects[0].position", "placement takes only \"template\", \"id\" and \"overrides\"" },
        { """[ { "template": "Rig", "id": "rig" }, { "components": [ { "type": "Everything", "_other": "#rig" } ] } ]""", "", "$.objects[1].components[0]._other", "\"#rig\" places several objects" },
        { """[ { "template": "Rig", "id": "rig" }, { "components": [ { "type": "Everything", "_other": "#rig/ghost/x" } ] } ]""", "", "$.objects[1].components[0]._other", "\"#rig\" has no object with id \"ghost\"" },
        { """[ { "overrides": { "a": {} } } ]""", "", "$.objects[0].overrides", "\"overrides\" needs a \"template\"" },
        { """[ { "template": "Rig", "overrides": { "player": { "id": "x" } } } ]""", "", "$.objects[0].overrides.player.id", "unknown key \"id\"" },
        { """[ { "components": [ { "type": "Everything", "_template": "@Rig" } ] } ]""", "", "$.objects[0].components[0]._template", "template \"Rig\" has 2 root objects" },
        { """[ { "template": "A" } ]""", """A={ "name": "A", "object": { "children": [ { "template": "B" } ] } };B={ "name": "B", "object": { "template": "A" } }""", "$.object.template", "template cycle: A -> B -> A" },
        { """[ { "template": "Both" } ]""", """Both={ "name": "Both", "object": {}, "objects": [] }""", "$", "a template has \"object\" or \"objects\", not both" },
    };

    /// <summary>
    /// Rig is written for all rows, including those that bring templates of their own, so a row
    /// needs to list only its extras.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void BrokenPlacement_FailsWithThePathAndTheFault(string objects, string templates, string path, string fault)
    {
        using var folder = new SceneFolder().Write("Rig.template.json", Rig).Scene("Broken", objects);
        // Semicolons separate templates, so the JSON in a row must not contain one. An empty
        // string yields no entries and the loop is skipped.
        foreach (var pair in templates.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            // Only the first equals sign ends the name; later ones stay in the JSON.
            int eq = pair.IndexOf('=');
            folder.Write(pair[..eq] + ".template.json", pair[(eq + 1)..]);
        }
        using var t = new TestRuntime(sceneFolder: folder.Path);
        // ThrowsAny accepts any kind of SceneException, then IsType insists on exactly
        // SceneFormatException, the type whose path and fault are read below.
        var e = Assert.IsType<SceneFormatException>(Assert.ThrowsAny<SceneException>(() => t.Runtime.Scenes.Load("Broken")));
        Assert.Equal(path, e.JsonPath);
        // Contains rather than Equal lets a row quote just the telling part of the message.
        Assert.Contains(fault, e.Fault);
    }
}
