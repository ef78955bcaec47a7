/*
 * Runs SceneChecker over scene and template files written to a SceneFolder and compares the faults
 * it lists. A SceneLibrary over the same folder finds the templates a file places, so checking one
 * file can also report faults in another. Most expected texts hold the exact line, column and JSON
 * path, so changing the spacing of a planted file changes them too.
 */
using Rookshot.Engine.Scenes;

namespace Rookshot.Engine.Tests.Scenes;

/// <summary>The checker lists every fault of a file, each at the line and column where it is written.</summary>
public class SceneCheckerTests
{
    static SceneCheckerTests() => TypeRegistry.Register(typeof(SceneCheckerTests).Assembly);

    /// <summary>
    /// Cuts the path and the one separator after it from each fault, leaving text that starts with
    /// line and column. The cut uses the checked file's path length, so it suits faults in that
    /// file; tests that expect faults in another file call the checker directly.
    /// </summary>
    private static List<string> Check(SceneFolder folder, string file)
    {
        var checker = new SceneChecker(new SceneLibrary([folder.Path], [folder.Path]));
        var path = Path.Combine(folder.Path, file);
        return checker.CheckFile(path).Select(f => f.ToString()[(path.Length + 1)..]).ToList();
    }

    [Fact]
    public void PlantedFile_GetsAllItsFaults_WithLineAndColumn()
    {
        // Columns count characters: the "é" in the name is two bytes but one column.
        using var folder = new SceneFolder()
            .Template("Crow", """{ "id": "body", "name": "Crow" }""")
            .Write("Planted.scene.json", """
                { "name": "Planted", "objects": [
                  { "name": "Fée", "components": [ { "type": "BoxColider" } ] },
                  { "components": [ { "type": "Rigidbody", "_mass": 0, "_dragg": 1 } ] },
                  { "scale": [1, 0, 1], "components": [ { "type": "Everything", "_other": "#nobody", "_speed": "fast" } ] },
                  { "template": "Crow", "id": "c", "overrides": { "bodyy": {} } },
                  { "template": "Crw" }
                ] }
                """);
        Assert.Equal([
            "2:38: $.objects[0].components[0].type: unknown component type \"BoxColider\" (did you mean \"BoxCollider\"?)",
            "3:44: $.objects[1].components[0]._mass: 0, must be above 0 and at most 1000000",
            "3:56: $.objects[1].components[0]._dragg: Rigidbody has no field \"_dragg\" (did you mean \"_drag\"?)",
            "4:5: $.objects[2].scale: scale y is 0 (an object needs a size on every axis)",
            "4:65: $.objects[2].components[0]._other: no object with id \"nobody\" in this file",
            "4:86: $.objects[2].components[0]._speed: expected a number, found \"fast\"",
            "5:51: $.objects[3].overrides.bodyy: template \"Crow\" has no object with id \"bodyy\" (did you mean \"body\"?)",
            "6:5: $.objects[4].template: no template named \"Crw\" (did you mean \"Crow\"?)",
        ], Check(folder, "Planted.scene.json").Select(f => f.Replace(" (looked for Crw.template.json in " + folder.Path + ")", "")));
    }

    [Fact]
    public void SyntaxError_IsTheOneFaultOfItsFile_AtItsPlace()
    {
        // The second closing brace sits where the array needs a comma or a bracket. No other fault
        // may be listed beside it, and only the line is pinned, not the column.
        using var folder = new SceneFolder().Write("Bad.scene.json", "{ \"name\": \"Bad\",\n  \"objects\": [ { \"name\": \"A\" } } ] }");
        var fault = Assert.Single(Check(folder, "Bad.scene.json"));
        Assert.StartsWith("2:", fault);
        Assert.Contains("not valid JSON", fault);
    }

    [Theory]
    // The repeat is the fault, not the first one; a comment or trailing comma stops the file there.
    [InlineData("{ \"name\": \"Loose\",\n  \"objects\": [ { \"name\": \"a\",\n    \"name\": \"b\" } ] }", "3:5: $.objects[0].name: duplicate key \"name\" (a key is written once in an object)")]
    [InlineData("{ \"name\": \"Loose\", \"objects\": [\n  { \"rows\": [[1, {\"x\": 1, \"y\": 2, \"x\": 3}]] } ] }", "2:35: $.objects[0].rows[0][1].x: duplicate key \"x\" (a key is written once in an object)")]
    [InlineData("{ \"name\": \"Loose\",\n  \"objects\": [ // the crows\n  ] }", "2:16: not valid JSON: a comment (plain JSON has none)")]
    [InlineData("{ \"name\": \"Loose\",\n  \"objects\": [ { \"name\": \"a\" },\n  ] }", "2:31: not valid JSON: a trailing comma (plain JSON has none)")]
    [InlineData("{ \"name\": \"Loose\", \"objects\": [ { \"name\": \"é\", } ] }", "1:46: not valid JSON: a trailing comma (plain JSON has none)")]
    public void LooseJson_IsAFault_AtItsLineAndColumn(string text, string fault)
    {
        using var folder = new SceneFolder().Write("Loose.scene.json", text);
        // Contains leaves room for other faults in the same file. In the last row the comma is
        // character 46 but byte 47, as "é" takes two bytes.
        Assert.Contains(fault, Check(folder, "Loose.scene.json"));
    }

    [Fact]
    public void FaultInsideAPlacedTemplate_IsReportedOnce_InTheTemplatesFile()
    {
        using var folder = new SceneFolder()
            .Write("Bird.template.json", "{ \"name\": \"Bird\",\n  \"object\": { \"layer\": \"Lava\" } }")
            .Scene("A", """[ { "template": "Bird" }, { "template": "Bird" } ]""");
        // One checker handles both files. The template is reached three times, by two placements
        // and then by its own check, and must yield one fault. Column 15 is where the "layer" key
        // starts.
        var checker = new SceneChecker(new SceneLibrary([folder.Path], [folder.Path]));
        var faults = checker.CheckFile(Path.Combine(folder.Path, "A.scene.json")).Concat(checker.CheckFile(Path.Combine(folder.Path, "Bird.template.json"))).ToList();
        var fault = Assert.Single(faults);
        Assert.Equal((Path.Combine(folder.Path, "Bird.template.json"), 2, 15), (fault.File, fault.Line, fault.Column));
        Assert.Contains("unknown layer \"Lava\"", fault.Message);
    }

    [Fact]
    public void Cycle_IsNamedInEachFileOfIt_AtThePlacementThatCloses_FromThatFile()
    {
        using var folder = new SceneFolder()
            .Template("A", """{ "children": [ { "template": "B" } ] }""")
            .Template("B", """{ "template": "A" }""");
        var checker = new SceneChecker(new SceneLibrary([folder.Path], [folder.Path]));
        // Only A is passed in, yet B's fault comes too because A places B. Each chain starts at
        // the template being placed: A places B, giving B -> A -> B, and B places A, giving A -> B
        // -> A.
        var faults = checker.CheckFile(Path.Combine(folder.Path, "A.template.json")).Select(f => (Path.GetFileName(f.File), f.Message)).ToList();
        Assert.Equal(new[]
        {
            ("A.template.json", "$.object.children[0].template: template cycle: B -> A -> B"),
            ("B.template.json", "$.object.template: template cycle: A -> B -> A"),
        }, faults);
    }
}
