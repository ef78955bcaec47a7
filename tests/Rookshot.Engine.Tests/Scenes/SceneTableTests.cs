/*
 * Checks that scene tables, where "columns" and "rows" stand for several objects, build the same
 * scene as objects written out one by one, and that broken tables are reported at the right JSON
 * path. The equality tests write both forms into a temporary SceneFolder, pass each through Built,
 * and compare the text that Describe prints. The fault tests load a broken scene and inspect the
 * path and fault of the exception. The last test runs SceneChecker over a file instead of loading
 * it, and compares line and column positions as well.
 */
using System.Globalization;
using System.Text;
using Rookshot.Engine.Core;
using Rookshot.Engine.Scenes;
using Rookshot.Tests;

namespace Rookshot.Engine.Tests.Scenes;

/// <summary>Tables of objects: each row builds what the object it stands for builds, and faults point at the row's value.</summary>
public class SceneTableTests
{
    /// <summary>
    /// Runs before the first use of the class, so component types of this test assembly are
    /// registered by the time a scene names one as "type" or in a column such as
    /// "Everything._count".
    /// </summary>
    static SceneTableTests() => TypeRegistry.Register(typeof(SceneTableTests).Assembly);

    /// <summary>A post with an inner cap; the cap refers back to the post of its own copy.</summary>
    private const string Post = """
        { "id": "post", "name": "Post", "scale": [1, 2, 1], "components": [ { "type": "Everything", "_label": "wood", "_count": 1 } ],
          "children": [ { "id": "cap", "name": "Cap", "position": [0, 1, 0], "components": [ { "type": "Everything", "_other": "#post" } ] } ] }
        """;

    /// <summary>
    /// Loads one scene in a runtime of its own, runs a single step and returns the hierarchy as
    /// text. The text outlives the runtime, which is disposed on return, so two scenes of the same
    /// folder can be compared without sharing state.
    /// </summary>
    private static string Built(SceneFolder folder, string scene)
    {
        using var t = new TestRuntime(sceneFolder: folder.Path);
        t.Runtime.Scenes.Load(scene);
        t.Step();
        var text = new StringBuilder();
        foreach (var root in t.Runtime.Scenes.ActiveScene.Roots) Describe(root, 0, text);
        return text.ToString();
    }

    /// <summary>
    /// Writes one line per object, parent before children, indented by one space per level. Ids are
    /// not printed, so a wrong id shows up only through the references that resolve by it. A
    /// property left out here is one the equality tests cannot see.
    /// </summary>
    private static void Describe(SceneObject obj, int depth, StringBuilder text)
    {
        var tr = obj.Transform;
        // The asserts look for vectors written as <1, 2, 0>, so the text must not follow the
        // culture of the machine. Position is in world space: row a's cap sits at local [0, 1, 0]
        // under a post at [1, 0, 0] scaled [1, 2, 1], which gives <1, 2, 0>.
        text.Append(CultureInfo.InvariantCulture, $"{new string(' ', depth)}{obj.Name} {obj.Tag} {obj.ActiveSelf} {tr.Position} {tr.Rotation} {tr.LocalScale}");
        // References are printed by the name of the object they lead to, and a null prints as
        // nothing between its spaces. An Everything with only _other set therefore reads "[0  <0,
        // 0, 0> Post A ]", with two spaces where the label would be.
        foreach (var e in obj.GetComponents<Everything>())
            text.Append(CultureInfo.InvariantCulture, $" [{e._count} {e._label} {e._v3} {e._other?.Name} {e._peer?.Object.Name}]");
        text.AppendLine();
        foreach (var child in tr.Children) Describe(child.Object, depth + 1, text);
    }

    /// <summary>
    /// A null cell leaves its key unset for that row. Post B so keeps the template's _count of 1,
    /// and Bare gets no rotation and no Everything component, since its only component column is
    /// null. A "#cap." column corresponds to an entry under "overrides" for the inner object, and
    /// keys beside "rows", such as the tag or the Leaf child, go to both rows.
    /// </summary>
    [Fact]
    public void Rows_BuildWhatTheObjectsWrittenOutBuild()
    {
        using var folder = new SceneFolder()
            .Template("Post", Post)
            .Scene("Table", """
                [ { "template": "Post", "tag": "Fence", "columns": ["id", "name", "position", "Everything._count", "#cap.name", "#cap.Everything._label"], "rows": [
                    ["a", "Post A", [1, 0, 0], 5, "Cap A", null],
                    ["b", "Post B", [2, 0, 0], null, null, "tin"]
                  ] },
                  { "columns": ["name", "rotation", "Everything._peer"], "children": [ { "name": "Leaf" } ], "rows": [
                    ["Plain", [0, 90, 0], "#b/Everything"],
                    ["Bare", null, null]
                  ] },
                  { "name": "Watcher", "components": [ { "type": "Everything", "_other": "#a/cap" } ] } ]
                """)
            .Scene("Written", """
                [ { "template": "Post", "id": "a", "tag": "Fence", "name": "Post A", "position": [1, 0, 0],
                    "components": [ { "type": "Everything", "_count": 5 } ], "overrides": { "cap": { "name": "Cap A" } } },
                  { "template": "Post", "id": "b", "tag": "Fence", "name": "Post B", "position": [2, 0, 0],
                    "overrides": { "cap": { "components": [ { "type": "Everything", "_label": "tin" } ] } } },
                  { "name": "Plain", "rotation": [0, 90, 0], "components": [ { "type": "Everything", "_peer": "#b/Everything" } ], "children": [ { "name": "Leaf" } ] },
                  { "name": "Bare", "children": [ { "name": "Leaf" } ] },
                  { "name": "Watcher", "components": [ { "type": "Everything", "_other": "#a/cap" } ] } ]
                """);
        var written = Built(folder, "Written");
        Assert.Equal(written, Built(folder, "Table"));
        // The comparison means something: ids stayed each row's own, and the watcher found row a's cap.
        Assert.Contains(" Cap A Untagged True <1, 2, 0> {X:0 Y:0 Z:0 W:1} <1, 1, 1> [0  <0, 0, 0> Post A ]", written);
        Assert.Contains("Watcher Untagged True <0, 0, 0> {X:0 Y:0 Z:0 W:1} <1, 1, 1> [0  <0, 0, 0> Cap A ]", written);
    }

    /// <summary>
    /// The inner table sits in "children", which both outer rows share, so it is expanded once
    /// under Left and once under Right: two rows times two panes make four panes.
    /// </summary>
    [Fact]
    public void TableInsideARow_IsReadForEachRow()
    {
        using var folder = new SceneFolder()
            .Scene("Nested", """
                [ { "columns": ["name"], "rows": [ ["Left"], ["Right"] ],
                    "children": [ { "columns": ["name", "position"], "rows": [ ["Pane 0", [0, 1, 0]], ["Pane 1", [0, 2, 0]] ] } ] } ]
                """)
            .Scene("Flat", """
                [ { "name": "Left", "children": [ { "name": "Pane 0", "position": [0, 1, 0] }, { "name": "Pane 1", "position": [0, 2, 0] } ] },
                  { "name": "Right", "children": [ { "name": "Pane 0", "position": [0, 1, 0] }, { "name": "Pane 1", "position": [0, 2, 0] } ] } ]
                """);
        Assert.Equal(Built(folder, "Flat"), Built(folder, "Nested"));
    }

    /// <summary>
    /// Shared keys and columns meet in the same override and the same component here. If a column
    /// replaced the shared block instead of joining it, A would lose the cap position [0, 3, 0] and
    /// fall back to the template's _count of 1 instead of 2. Row B, all null after its name, shows
    /// the shared values alone.
    /// </summary>
    [Fact]
    public void ColumnsReachingIntoSharedKeys_MergeWithThem()
    {
        using var folder = new SceneFolder()
            .Template("Post", Post)
            .Scene("Table", """
                [ { "template": "Post", "overrides": { "cap": { "position": [0, 3, 0] } }, "components": [ { "type": "Everything", "_count": 2 } ],
                    "columns": ["name", "#cap.name", "Everything._label"], "rows": [
                    ["A", "Cap A", "oak"],
                    ["B", null, null]
                  ] } ]
                """)
            .Scene("Written", """
                [ { "template": "Post", "name": "A", "overrides": { "cap": { "position": [0, 3, 0], "name": "Cap A" } },
                    "components": [ { "type": "Everything", "_count": 2, "_label": "oak" } ] },
                  { "template": "Post", "name": "B", "overrides": { "cap": { "position": [0, 3, 0] } },
                    "components": [ { "type": "Everything", "_count": 2 } ] } ]
                """);
        Assert.Equal(Built(folder, "Written"), Built(folder, "Table"));
    }

    /// <summary>
    /// Paths are compared exactly, while the fault text only has to be contained in the real one. A
    /// bad cell is reported as rows[row][cell], with a further index inside a vector; a row of the
    /// wrong length is reported as a whole; and a bad shared value is reported at its own key,
    /// however many rows copy it. Several tables have empty "rows", so their faults must come from
    /// the columns alone.
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        // objects, expected path, expected fault
        { """[ { "template": "Post", "columns": ["name", "position"], "rows": [ ["A", [1, 0, 0]], ["B"] ] } ]""", "$.objects[0].rows[1]", "1 values in a row of 2 columns" },
        { """[ { "template": "Post", "columns": ["name"], "rows": [ ["A"], "B" ] } ]""", "$.objects[0].rows[1]", "expected a row of 1 values, found \"B\"" },
        { """[ { "template": "Post", "columns": ["name", "positon"], "rows": [] } ]""", "$.objects[0].columns[1]", "unknown key \"positon\" (did you mean \"position\"?)" },
        { """[ { "template": "Post", "columns": ["name", "position"], "rows": [ ["A", [1, 0, 0]], [7, [1, 0, 0]] ] } ]""", "$.objects[0].rows[1][0]", "expected text, found 7" },
        { """[ { "template": "Post", "columns": ["position"], "rows": [ [[1, "up", 0]] ] } ]""", "$.objects[0].rows[0][0][1]", "expected a number, found \"up\"" },
        { """[ { "template": "Post", "columns": ["scale"], "rows": [ [[1, 1, 1]], [[1, 0, 1]] ] } ]""", "$.objects[0].rows[1][0]", "scale y is 0" },
        { """[ { "template": "Post", "columns": ["Everything._count"], "rows": [ [1.5] ] } ]""", "$.objects[0].rows[0][0]", "expected a whole number, found 1.5" },
        { """[ { "template": "Post", "columns": ["Everthing._count"], "rows": [] } ]""", "$.objects[0].columns[0]", "unknown component type \"Everthing\" (did you mean \"Everything\"?)" },
        { """[ { "template": "Post", "columns": ["Everything._cont"], "rows": [] } ]""", "$.objects[0].columns[0]", "Everything has no field \"_cont\" (did you mean \"_count\"?)" },
        { """[ { "template": "Post", "columns": ["#capp.name"], "rows": [ ["C"] ] } ]""", "$.objects[0].columns[0]", "template \"Post\" has no object with id \"capp\" (did you mean \"cap\"?)" },
        { """[ { "template": "Post", "columns": ["#cap.id"], "rows": [] } ]""", "$.objects[0].columns[0]", "unknown key \"id\"" },
        { """[ { "template": "Post", "columns": ["#cap"], "rows": [] } ]""", "$.objects[0].columns[0]", "names an inner object but no key of it" },
        { """[ { "template": "Post", "columns": ["name", "name"], "rows": [] } ]""", "$.objects[0].columns[1]", "\"name\" is a column twice" },
        { """[ { "template": "Post", "name": "P", "columns": ["name"], "rows": [] } ]""", "$.objects[0].columns[0]", "\"name\" is both a column and set beside \"rows\"" },
        { """[ { "template": "Post", "id": "p", "columns": ["name"], "rows": [] } ]""", "$.objects[0].id", "an id beside \"rows\" would be every row's" },
        { """[ { "template": "Post", "rows": [] } ]""", "$.objects[0]", "\"rows\" needs \"columns\" beside it" },
        { """[ { "template": "Post", "colour": 1, "columns": ["name"], "rows": [] } ]""", "$.objects[0].colour", "unknown key \"colour\"" },
        { """[ { "template": "Post", "scale": [0, 1, 1], "columns": ["name"], "rows": [ ["A"], ["B"] ] } ]""", "$.objects[0].scale", "scale x is 0" },
        { """[ { "columns": ["id", "name"], "rows": [ ["x", "A"], ["x", "B"] ] } ]""", "$.objects[0].rows[1][0]", "duplicate id \"x\"" },
        { """[ { "columns": ["Everything._other"], "rows": [ ["#ghost"] ] } ]""", "$.objects[0].rows[0][0]", "no object with id \"ghost\" in this file" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void BrokenTable_FailsAtThePathOfTheValueThatCausedIt(string objects, string path, string fault)
    {
        using var folder = new SceneFolder().Template("Post", Post).Scene("Broken", objects);
        using var t = new TestRuntime(sceneFolder: folder.Path);
        // ThrowsAny accepts a subclass of SceneException, then IsType demands exactly
        // SceneFormatException and returns it typed, which gives access to JsonPath and Fault.
        var e = Assert.IsType<SceneFormatException>(Assert.ThrowsAny<SceneException>(() => t.Runtime.Scenes.Load("Broken")));
        Assert.Equal(path, e.JsonPath);
        Assert.Contains(fault, e.Fault);
    }

    [Fact]
    public void RowsCopyingAHugeSharedKey_AreRefused_NotCopiedOnAndOn()
    {
        // The file is only about 2 MB, but each of the 40 rows stands for an object with its own
        // copy of the name: 40 times 2,000,000 characters is 80 million, past the 64 MB bound. The
        // limit therefore has to count what the rows expand to, not what the file holds.
        var name = new string('n', 2_000_000);
        var rows = string.Join(", ", Enumerable.Repeat("[[0, 0, 0]]", 40));
        // With two dollar signs, single braces are plain JSON and only double braces insert a
        // value.
        using var folder = new SceneFolder().Scene("Huge", $$"""[ { "name": "{{name}}", "columns": ["position"], "rows": [ {{rows}} ] } ]""");
        using var t = new TestRuntime(sceneFolder: folder.Path);
        var e = Assert.IsType<SceneFormatException>(Assert.ThrowsAny<SceneException>(() => t.Runtime.Scenes.Load("Huge")));
        Assert.Contains("the tables of this file stand for more than 64 MB of objects", e.Fault);
    }

    /// <summary>
    /// A template provides a single object, so a table of two rows has no meaning there. The
    /// expected path starts at "$.object", inside the template, and not at "$.objects[0]" in the
    /// scene that places it.
    /// </summary>
    [Fact]
    public void TableAsATemplatesOneObject_IsAFault()
    {
        using var folder = new SceneFolder()
            .Template("Pair", """{ "columns": ["name"], "rows": [ ["A"], ["B"] ] }""")
            .Scene("S", """[ { "template": "Pair" } ]""");
        using var t = new TestRuntime(sceneFolder: folder.Path);
        var e = Assert.IsType<SceneFormatException>(Assert.ThrowsAny<SceneException>(() => t.Runtime.Scenes.Load("S")));
        Assert.Equal(("$.object", "a table stands for several objects: write it in \"objects\""), (e.JsonPath, e.Fault));
    }

    /// <summary>
    /// Unlike a load, which ends in one exception, the checker returns several faults from one
    /// file: the bad column does not stop the rows from being checked.
    /// </summary>
    [Fact]
    public void Checker_PlacesEachRowsFault_AtItsLineAndColumn()
    {
        using var folder = new SceneFolder()
            .Template("Post", Post)
            .Write("Rows.scene.json", """
                { "name": "Rows", "objects": [
                  { "template": "Post", "columns": ["name", "position", "#cap.scal"], "rows": [
                    ["A", [1, 0, 0], null],
                    ["B", [1, true, 0], null],
                    ["C"],
                    [false, [3, 0, 0], null]
                  ] }
                ] }
                """);
        var checker = new SceneChecker(new SceneLibrary([folder.Path], [folder.Path]));
        var file = Path.Combine(folder.Path, "Rows.scene.json");
        // The order of the faults matters, as the sequences are compared item by item. The slice
        // drops the file path and the one character after it, leaving text that does not depend on
        // the temporary folder.
        Assert.Equal([
            "2:57: $.objects[0].columns[2]: unknown key \"scal\" (did you mean \"scale\"?)",
            "4:15: $.objects[0].rows[1][1][1]: expected a number, found true",
            "5:5: $.objects[0].rows[2]: 1 values in a row of 3 columns",
            "6:6: $.objects[0].rows[3][0]: expected text, found false",
        ], checker.CheckFile(file).Select(f => f.ToString()[(file.Length + 1)..]));
    }
}
