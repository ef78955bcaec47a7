/*
 * Loads scene files through the runtime's scene system and checks the objects that come out, or
 * the error that stops the load. Each test writes its files to a SceneFolder, opens a TestRuntime
 * on that folder, calls Load and, where it inspects live objects, steps once. The component
 * Everything carries a field of each kind under test, and its static Journal records creation
 * order. In the files "#" refers to an object by id, "@" to a template by name and "mesh:" to a
 * registered asset.
 */
using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Mathematics;
using Rookshot.Engine.Presentation;
using Rookshot.Engine.Scenes;
using Rookshot.Tests;

namespace Rookshot.Engine.Tests.Scenes;

public class SceneFileTests
{
    /// <summary>
    /// Runs before the first test: the files below name component types of this assembly and
    /// "mesh:testcube", and a load fails on a name that is not registered. The near miss
    /// "mesh:testcub" among the broken files also needs the asset for its suggestion.
    /// </summary>
    static SceneFileTests()
    {
        TypeRegistry.Register(typeof(SceneFileTests).Assembly);
        AssetLibrary.Register("mesh", "testcube", () => new Mesh("testcube"));
    }

    [Fact]
    public void EveryFieldKind_IsRead_AndReferencesResolveAfterTheWholeFile()
    {
        // Object a comes first and refers forward to b, so a loader that resolved each reference
        // as it read it would not find the target. Object b is also inactive, which must not stop
        // references to it.
        using var folder = new SceneFolder()
            .Template("Shell", """{ "name": "ShellT", "tag": "Shell", "components": [ { "type": "Everything", "_count": 9 } ] }""")
            .Scene("All", """
            [
              { "id": "a", "name": "A", "tag": "Player", "layer": "Ignore Raycast", "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2],
                "components": [ { "type": "Everything",
                  "_count": 3, "_speed": 1.5, "_flag": true, "_label": "hi", "_v2": [1, 2], "_v3": [1, 2, 3],
                  "_rotation": [30, 0, 0], "_color": [1, 0, 0, 0.5], "_mood": "Angry", "_mask": ["Default", "Ignore Raycast"],
                  "_numbers": [1, 2, 3], "_names": ["x", "y"], "_path": [ { "At": [0, 1, 0], "Wait": 2 } ],
                  "_other": "#b", "_otherTransform": "#b", "_peer": "#b/Everything", "_targets": ["#b", "#a"],
                  "_template": "@Shell", "_mesh": "mesh:testcube", "_onClick": "#b/Everything.Shout" } ] },
              { "id": "b", "name": "B", "active": false, "components": [ { "type": "Everything" } ],
                "children": [ { "name": "B1" } ] }
            ]
            """);
        using var t = new TestRuntime(sceneFolder: folder.Path);
        t.Runtime.Scenes.Load("All");
        t.Step();
        var a = t.Runtime.Scenes.ActiveScene.Roots[0];
        var b = t.Runtime.Scenes.ActiveScene.Roots[1];
        var e = a.GetComponent<Everything>()!;
        Assert.Equal(("A", "Player", Layers.IgnoreRaycast), (a.Name, a.Tag, a.Layer));
        Assert.Equal(new Vector3(1, 2, 3), a.Transform.Position);
        // The angle is worked back from a rotation, so it is compared to three decimals rather
        // than exactly.
        Assert.Equal(90f, a.Transform.EulerAngles.Y, 3);
        Assert.Equal(new Vector3(2, 2, 2), a.Transform.LocalScale);
        Assert.Equal((3, 1.5f, true, "hi"), (e._count, e._speed, e._flag, e._label));
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3)), (e._v2, e._v3));
        Assert.Equal(30f, Angles.ToEuler(e._rotation).X, 3);
        Assert.Equal(new Color(1, 0, 0, 0.5f), e._color);
        Assert.Equal(Mood.Angry, e._mood);
        Assert.True(e._mask.Contains(Layers.Default) && e._mask.Contains(Layers.IgnoreRaycast) && !e._mask.Contains(5));
        Assert.Equal([1, 2, 3], e._numbers);
        Assert.Equal(["x", "y"], e._names);
        Assert.Equal(new Vector3(0, 1, 0), Assert.Single(e._path).At);
        // The same "#b" becomes the object or its Transform depending on the field's type, while
        // "#b/Everything" names a component on it.
        Assert.Same(b, e._other);
        Assert.Same(b.Transform, e._otherTransform);
        Assert.Same(b.GetComponent<Everything>(), e._peer);
        Assert.Equal(new[] { b.Transform, a.Transform }, e._targets);
        // A "@" reference gives the template itself, with its values set, not an instance placed
        // in the scene.
        Assert.True(e._template!.IsTemplate);
        Assert.Equal(9, e._template.GetComponent<Everything>()!._count);
        Assert.Equal("testcube", e._mesh!.Name);
        Assert.False(b.ActiveSelf);
        Assert.Equal("B1", b.Transform.GetChild(0).Object.Name);
        // The part before the dot names the component that becomes the target, and the part after
        // it the method. Invoke reaches Shout even though b is inactive.
        Assert.Same(b.GetComponent<Everything>(), e._onClick!.Target);
        e._onClick.Invoke();
        Assert.Contains("B shouts", t.Log.Texts);

        // The instance takes the template's name, tag and component values but is an ordinary
        // object, no longer a template.
        var shell = Behaviour.Instantiate(e._template);
        Assert.Equal(("ShellT", "Shell", 9), (shell.Name, shell.Tag, shell.GetComponent<Everything>()!._count));
        Assert.False(shell.IsTemplate);
    }

    [Fact]
    public void CreationHooks_RunInFileOrder_AfterEveryReferenceIsResolved()
    {
        // The journal is static and other tests here create Everything components too, so entries
        // left by them would break the exact comparison below.
        Everything.Journal.Clear();
        using var folder = new SceneFolder().Scene("Order", """
            [ { "id": "x", "name": "X", "components": [ { "type": "Everything", "_peer": "#z/Everything" } ],
                "children": [ { "id": "y", "name": "Y", "components": [ { "type": "Everything" } ] } ] },
              { "id": "z", "name": "Z", "components": [ { "type": "Everything", "_peer": "#x/Everything" } ] } ]
            """);
        using var t = new TestRuntime(sceneFolder: folder.Path);
        t.Runtime.Scenes.Load("Order");
        t.Step();
        // X and Z refer to each other, so "peer=Z" in the first entry shows that Z existed and was
        // linked before X's hook ran. A parent's children come before its next sibling, hence X,
        // Y, Z.
        Assert.Equal(["create X peer=Z", "create Y peer=none", "create Z peer=X"], Everything.Journal);
    }

    /// <summary>
    /// Each row holds a file's text, the place the message must name and a part of the fault. The
    /// place is a JSON path where the syntax is sound, and a line where it is not. Repeated keys
    /// are sound syntax and so get a path, that of the key. Journal exists on Everything as a
    /// static list, yet a file may not set it, so it must be reported like a name that does not
    /// exist.
    /// </summary>
    public static TheoryData<string, string, string> BrokenFiles => new()
    {
        { """{ "name": "Broken", "objects": [ { "components": [ { "type": "Nope" } ] } ] }""", "$.objects[0].components[0].type", "unknown component type \"Nope\"" },
        { """{ "name": "Broken", "objects": [ { "components": [ { "type": "Everythin" } ] } ] }""", "$.objects[0].components[0].type", "(did you mean \"Everything\"?)" },
        { """{ "name": "Broken", "objects": [ { "components": [ { "type": "Everything", "_speeed": 2 } ] } ] }""", "$.objects[0].components[0]._speeed", "Everything has no field \"_speeed\" (did you mean \"_speed\"?)" },
        { """{ "name": "Broken", "objects": [ { "components": [ { "type": "Everything", "_speed": "fast" } ] } ] }""", "$.objects[0].components[0]._speed", "expected a number, found \"fast\"" },
        { """{ "name": "Broken", "objects": [ { "components": [ { "type": "Everything", "_count": 1.5 } ] } ] }""", "$.objects[0].components[0]._count", "expected a whole number, found 1.5" },
        { """{ "name": "Broken", "objects": [ { "components": [ { "type": "Everything", "_v3": [1, 2] } ] } ] }""", "$.objects[0].components[0]._v3", "expected an array of 3 numbers, found 2" },
        { """{ "name": "Broken", "objects": [ { "components": [ { "type": "Everything", "_mood": "Sad" } ] } ] }""", "$.objects[0].components[0]._mood", "Mood has no member \"Sad\"" },
        { """{ "name": "Broken", "objects": [ { "components": [ { "type": "Everything", "_other": "#ghost" } ] } ] }""", "$.objects[0].components[0]._other", "no object with id \"ghost\"" },
        { """{ "name": "Broken", "objects": [ { "id": "a" }, { "id": "a" } ] }""", "$.objects[1].id", "duplicate id \"a\"" },
        { """{ "name": "Broken", "objects": [ { "id": "a", "components": [ { "type": "Everything", "_peer": "#a/Holder" } ] } ] }""", "$.objects[0].components[0]._peer", "object \"a\" has no Holder" },
        { """{ "name": "Broken", "objects": [ { "components": [ { "type": "Everything", "_targets": ["#a", 3] } ] } ] }""", "$.objects[0].components[0]._targets[1]", "expected a reference" },
        { """{ "name": "Broken", "objects": [ { "components": [ { "type": "Everything", "_template": "@Missing" } ] } ] }""", "$.objects[0].components[0]._template", "no template named \"Missing\"" },
        { """{ "name": "Broken", "objects": [ { "components": [ { "type": "Everything", "_mesh": "mesh:nothing" } ] } ] }""", "$.objects[0].components[0]._mesh", "no asset named \"mesh:nothing\"" },
        { """{ "name": "Broken", "objects": [ { "layer": "Lava" } ] }""", "$.objects[0].layer", "unknown layer \"Lava\"" },
        { """{ "name": "Broken", "objects": [ { "naem": "x" } ] }""", "$.objects[0].naem", "unknown key \"naem\" (did you mean \"name\"?)" },
        { """{ "name": "Other", "objects": [] }""", "$.name", "the file is named \"Broken\" but says \"Other\"" },
        { """{ "name": "Broken", "objects": [ { "id": "a", "components": [ { "type": "Everything", "_onClick": "#a/Everything.Whisper" } ] } ] }""", "$.objects[0].components[0]._onClick", "Everything has no method \"Whisper\"" },
        { """{ "name": "Broken", "objects": [ { "components": [ { "type": "Everything", "NotSerialized": 1 } ] } ] }""", "$.objects[0].components[0].NotSerialized", "Everything has no field" },
        { """{ "name": "Broken", "objects": [ { "components": [ { "type": "Everything", "Journal": [] } ] } ] }""", "$.objects[0].components[0].Journal", "Everything has no field" },
        { """{ "name": "Broken", "objects": [ { "components": [ { "type": "Everything", "_mesh": "mesh:testcub" } ] } ] }""", "$.objects[0].components[0]._mesh", "(did you mean \"mesh:testcube\"?)" },
        { """{ "name": "Broken", "objects": [ { ] }""", "line 1", "not valid JSON" },
        // Plain JSON only: what editors and validators of the schema reject, the game rejects too.
        { """{ "name": "Broken", "objects": [ /* none yet */ ] }""", "line 1", "not valid JSON: a comment (plain JSON has none)" },
        { "{ \"name\": \"Broken\",\n  // none yet\n  \"objects\": [] }", "line 2", "not valid JSON: a comment (plain JSON has none)" },
        { """{ "name": "Broken", "objects": [ { "name": "a" }, ] }""", "line 1", "not valid JSON: a trailing comma (plain JSON has none)" },
        { """{ "name": "Broken", "objects": [ { "name": "a", "position": [1, 2, 3,] } ] }""", "line 1", "not valid JSON: a trailing comma (plain JSON has none)" },
        { """{ "name": "Broken", "objects": [ { "name": "a", "name": "b" } ] }""", "$.objects[0].name", "duplicate key \"name\"" },
        { """{ "name": "Broken", "objects": [ { "children": [ { "components": [ { "type": "Everything", "_speed": 1, "_speed": 2 } ] } ] } ] }""", "$.objects[0].children[0].components[0]._speed", "duplicate key \"_speed\"" },
        { """{ "name": "Broken", "objects": [], "objects": [] }""", "$.objects", "duplicate key \"objects\"" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void BrokenFile_FailsWithFilePathAndFault_AndLoadsNothing(string json, string path, string fault)
    {
        // The file name and the "name" key must agree, so the rows say "Broken" except the one
        // where the mismatch is the fault.
        using var folder = new SceneFolder().Write("Broken.scene.json", json);
        using var t = new TestRuntime(sceneFolder: folder.Path);
        var e = Assert.ThrowsAny<SceneException>(() => t.Runtime.Scenes.Load("Broken"));
        Assert.Contains("Broken.scene.json", e.Message);
        Assert.Contains(path, e.Message);
        Assert.Contains(fault, e.Message);
        // A failed load must leave nothing half built. The scene is not listed, and the step gives
        // an object still waiting to be added the chance to show itself before the runtime is
        // found empty.
        Assert.Null(t.Runtime.Scenes.GetByName("Broken"));
        t.Step();
        Assert.Empty(t.Runtime.Objects);
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("sub/Level1")]
    [InlineData("..")]
    [InlineData("")]
    [InlineData("C:\\x")]
    [InlineData("NoSuchScene")]
    public void SceneName_ThatIsNotAPlainExistingName_LoadsNothing(string name)
    {
        using var folder = new SceneFolder().Scene("Real", "[]");
        // A well-formed scene is put one level above the scene folder, so "../outside" would find
        // a file if the name were used as a path. Its refusal then has to come from the name, not
        // from a missing file.
        File.WriteAllText(System.IO.Path.Combine(folder.Path, "..", "outside.scene.json"), """{ "name": "outside", "objects": [] }""");
        using var t = new TestRuntime(sceneFolder: folder.Path);
        var e = Assert.Throws<SceneException>(() => t.Runtime.Scenes.Load(name));
        Assert.Contains("scene", e.Message);
        Assert.Null(t.Runtime.Scenes.GetByName(name));
    }

    [Fact]
    public void PlacedTemplate_KeepsItsValues_AndTheKeysBesideItOverrideThem()
    {
        // The first placement overrides part of the template and the second nothing, so the two
        // roots show what is merged and what is left alone.
        using var folder = new SceneFolder()
            .Template("Bird", """
                { "name": "Bird", "tag": "lb_bird", "position": [0, 1, 0], "scale": [2, 2, 2],
                  "components": [ { "type": "Everything", "_count": 3, "_label": "template" } ],
                  "children": [ { "name": "Beak" } ] }
                """)
            .Scene("Placed", """
                [ { "id": "b1", "template": "Bird", "name": "Bird One", "position": [5, 0, 0],
                    "components": [ { "type": "Everything", "_count": 9 }, { "type": "LogProbe" } ],
                    "children": [ { "name": "Hat" } ] },
                  { "template": "Bird" },
                  { "name": "Watcher", "components": [ { "type": "Everything", "_other": "#b1" } ] } ]
                """);
        using var t = new TestRuntime(sceneFolder: folder.Path);
        t.Runtime.Scenes.Load("Placed");
        t.Step();
        var roots = t.Runtime.Scenes.ActiveScene.Roots;
        var one = roots[0];
        Assert.Equal(("Bird One", "lb_bird"), (one.Name, one.Tag));
        // Keys are overridden one by one: position is replaced, while scale, not given beside the
        // template, stays at 2.
        Assert.Equal((new System.Numerics.Vector3(5, 0, 0), new System.Numerics.Vector3(2, 2, 2)), (one.Transform.LocalPosition, one.Transform.LocalScale));
        // Components are matched by type. The Everything beside the template updates the one
        // inside it, so there is a single one, with _count 9 and the template's _label. LogProbe
        // has no match there and is added.
        var e = Assert.Single(one.GetComponents<Everything>());
        Assert.Equal((9, "template"), (e._count, e._label));
        Assert.NotNull(one.GetComponent<LogProbe>());
        // Children behave differently from components: Hat joins after the template's own Beak and
        // replaces nothing.
        Assert.Equal(["Beak", "Hat"], one.Transform.Children.Select(c => c.Object.Name));
        // The first placement's overrides must not leak into the template, so the second still
        // reads 3 and sits at the template's position.
        Assert.Equal(("Bird", 3, new System.Numerics.Vector3(0, 1, 0)), (roots[1].Name, roots[1].GetComponent<Everything>()!._count, roots[1].Transform.LocalPosition));
        // An id written beside "template" belongs to the placed root, so other objects can refer
        // to it.
        Assert.Same(one, roots[2].GetComponent<Everything>()!._other);
    }

    [Fact]
    public void PlacedTemplate_ThatDoesNotExist_NamesTheFileAndThePath()
    {
        using var folder = new SceneFolder().Scene("Placed", """[ { "template": "Nope" } ]""");
        using var t = new TestRuntime(sceneFolder: folder.Path);
        var e = Assert.ThrowsAny<SceneException>(() => t.Runtime.Scenes.Load("Placed"));
        // The fault is placed in the scene that asks for the template, at the key that names it,
        // as there is no template file to point to.
        Assert.Contains("Placed.scene.json: $.objects[0].template: no template named \"Nope\"", e.Message);
    }

    [Fact]
    public void TemplateThatRefersToItself_IsACycle()
    {
        // Here the template does not place itself but holds itself in a component field, and that
        // counts as a cycle too, since reading Loop needs Loop read first. The chain starts at the
        // template, so the scene is not part of it.
        using var folder = new SceneFolder()
            .Template("Loop", """{ "components": [ { "type": "Everything", "_template": "@Loop" } ] }""")
            .Scene("UsesLoop", """[ { "components": [ { "type": "Everything", "_template": "@Loop" } ] } ]""");
        using var t = new TestRuntime(sceneFolder: folder.Path);
        var e = Assert.ThrowsAny<SceneException>(() => t.Runtime.Scenes.Load("UsesLoop"));
        Assert.Contains("template cycle: Loop -> Loop", e.Message);
    }
}
