/*
 * Feeds the scene loader values and files at or past its limits, and checks that it refuses them
 * with a useful message or accepts them where they are just in range. Each test writes its files
 * into a temporary SceneFolder and loads them by name through a TestRuntime. Faults inside the
 * JSON are checked by path and text; faults of the file itself, such as a pipe or a link out of
 * the folder, are checked by message only.
 */
using System.Diagnostics;
using Rookshot.Engine.Scenes;
using Rookshot.Tests;

namespace Rookshot.Engine.Tests.Scenes;

/// <summary>Values and files that used to reach physics or hang the reader are refused at load, with the path and the fault.</summary>
public class SceneValidationTests
{
    /// <summary>
    /// Runs before Values is read or a test instance is made, so component types of this assembly
    /// are registered before a scene names them.
    /// </summary>
    static SceneValidationTests() => TypeRegistry.Register(typeof(SceneValidationTests).Assembly);

    /// <summary>
    /// Wraps one component in a scene of one object, which is why the paths expected for these
    /// cases begin with "$.objects[0].components[0]".
    /// </summary>
    private static string Component(string json) => $$"""[ { "components": [ {{json}} ] } ]""";

    /// <summary>
    /// A number too large for a float, such as 1e39 against a maximum near 3.4e38, is faulted
    /// before its range is looked at. In the nested scale case each value is allowed alone, but 10
    /// times 1e5 gives a world scale of 1e6, and a radius of 2 then becomes 2e6 m, so the fault is
    /// placed on the child object. Where several elements are out of range, as in the color [6, 2,
    /// 1.5, 1], the first is named.
    /// </summary>
    public static TheoryData<string, string, string> Values => new()
    {
        { Component("""{ "type": "Rigidbody", "_mass": 0 }"""), "$.objects[0].components[0]._mass", "0, must be above 0" },
        { Component("""{ "type": "Rigidbody", "_mass": -2 }"""), "$.objects[0].components[0]._mass", "-2, must be above 0" },
        { Component("""{ "type": "SphereCollider", "_radius": 1e39 }"""), "$.objects[0].components[0]._radius", "1e39 is beyond the range of a float" },
        { Component("""{ "type": "SphereCollider", "_radius": -0.5 }"""), "$.objects[0].components[0]._radius", "must be above 0 and at most 1000000" },
        { Component("""{ "type": "CapsuleCollider", "_height": 2e6 }"""), "$.objects[0].components[0]._height", "2E+06, must be above 0 and at most 1000000" },
        { Component("""{ "type": "BoxCollider", "_size": [1, 0, 1] }"""), "$.objects[0].components[0]._size", "y is 0, must be above 0" },
        { Component("""{ "type": "Everything", "_speed": -1e39 }"""), "$.objects[0].components[0]._speed", "beyond the range of a float" },
        { Component("""{ "type": "Everything", "_v3": [0, 1e40, 0] }"""), "$.objects[0].components[0]._v3[1]", "beyond the range of a float" },
        { Component("""{ "type": "Everything", "_color": [6, 2, 1.5, 1] }"""), "$.objects[0].components[0]._color[0]", "6, must be at least 0 and at most 1" },
        { Component("""{ "type": "Everything", "_color": [0, 0, 0, -0.01] }"""), "$.objects[0].components[0]._color[3]", "-0.01, must be at least 0 and at most 1" },
        { Component("""{ "type": "Camera", "_backgroundColor": [0.5, 1.001, 0.9] }"""), "$.objects[0].components[0]._backgroundColor[1]", "1.001, must be at least 0" },
        { """[ { "scale": [1, 0, 1] } ]""", "$.objects[0].scale", "scale y is 0" },
        { """[ { "scale": [1e30, 1, 1] } ]""", "$.objects[0].scale", "scale x is 1E+30, beyond 1E+06" },
        { """[ { "scale": [10, 1, 1], "children": [ { "scale": [1e5, 1, 1], "components": [ { "type": "SphereCollider", "_radius": 2 } ] } ] } ]""", "$.objects[0].children[0]", "SphereCollider._radius of 2 at a scale of 1E+06 is 2E+06 m in the world" },
        { """[ { "position": [1e39, 0, 0] } ]""", "$.objects[0].position[0]", "beyond the range of a float" },
        { $$"""[ { "components": [ {{string.Join(", ", Enumerable.Repeat("""{ "type": "LogProbe" }""", 100_000))}} ] } ]""", "$.objects[0].components", "100000 items; at most 64" },
        { Component($$"""{ "type": "Everything", "_numbers": [ {{string.Join(", ", Enumerable.Repeat("1", 5000))}} ] }"""), "$.objects[0].components[0]._numbers", "5000 items; at most 4096" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void ValueOutOfItsRange_IsRefusedAtLoad_NamingThePath(string objects, string path, string fault)
    {
        using var folder = new SceneFolder().Scene("Fuzz", objects);
        using var t = new TestRuntime(sceneFolder: folder.Path);
        var e = Assert.IsType<SceneFormatException>(Assert.ThrowsAny<SceneException>(() => t.Runtime.Scenes.Load("Fuzz")));
        Assert.Equal(path, e.JsonPath);
        Assert.Contains(fault, e.Fault);
        // The message has to stay on one line, even for the cases with thousands of items.
        Assert.DoesNotContain('\n', e.Message);
        // Stepping after the refusal shows that no object of the rejected scene is left behind or
        // turns up a step later.
        t.Step();
        Assert.Empty(t.Runtime.Objects);
    }

    /// <summary>
    /// The counterpart to the refusals: the limits themselves are allowed, and a negative scale is
    /// judged by its size. The scale of -1e6 is on an object without colliders, because the sphere
    /// of radius 1e6 reaches the world limit already at a scale of 1. Two steps then run the
    /// simulation with these extremes.
    /// </summary>
    [Fact]
    public void ValuesAtTheEdgesOfTheirRanges_Load()
    {
        using var folder = new SceneFolder().Scene("Edges", """
            [ { "scale": [-1e6, 1e-6, 1] }, { "scale": [-1, 1e-6, 1], "components": [ { "type": "Rigidbody", "_mass": 1e-3, "_isKinematic": true },
                { "type": "SphereCollider", "_radius": 1e6 }, { "type": "BoxCollider", "_size": [1e6, 0.001, 1] } ] },
              { "components": [ { "type": "Light", "_color": [0, 1, 0, 1], "_skyColor": [1, 1, 1] } ] } ]
            """);
        using var t = new TestRuntime(sceneFolder: folder.Path);
        t.Runtime.Scenes.Load("Edges");
        t.Step(2);
        Assert.Equal(3, t.Runtime.Objects.Count);
    }

    [Fact]
    public void TemplatesPlacingTemplates_CannotMultiplyPastTheBound()
    {
        // A Tree is one object plus 2,000 leaves, so 2,001 in all. 49 trees make 98,049 objects
        // and the 50th brings 100,050, past the bound of 100,000, hence the fault at index 49
        // although the scene lists 60.
        var leaves = string.Join(", ", Enumerable.Repeat("""{ "template": "Leaf" }""", 2_000));
        var trees = string.Join(", ", Enumerable.Repeat("""{ "template": "Tree" }""", 60));
        using var folder = new SceneFolder()
            .Template("Leaf", """{ "name": "Leaf" }""")
            .Template("Tree", $$"""{ "name": "Tree", "children": [ {{leaves}} ] }""")
            .Scene("Forest", $"[ {trees} ]");
        using var t = new TestRuntime(sceneFolder: folder.Path);
        var e = Assert.IsType<SceneFormatException>(Assert.ThrowsAny<SceneException>(() => t.Runtime.Scenes.Load("Forest")));
        Assert.Equal("$.objects[49].template", e.JsonPath);
        Assert.Contains("build more than 100000 objects", e.Fault);
    }

    /// <summary>
    /// Public because it is a parameter type of a public test method.
    /// </summary>
    public enum Planted
    {
        Fifo,
        LinkToDevZero,
        LinkOutOfTheFolder,
        Oversized,
    }

    [Theory]
    [InlineData(Planted.Fifo, "not a regular file")]
    [InlineData(Planted.LinkToDevZero, "outside the scene folders")]
    [InlineData(Planted.LinkOutOfTheFolder, "outside the scene folders")]
    [InlineData(Planted.Oversized, "over the 16 MB")]
    public void FileThatIsNotAPlainSceneFileInsideTheFolder_IsRefusedWithoutBeingRead(Planted kind, string fault)
    {
        // The cases depend on mkfifo and /dev/zero, so on other systems the test returns here and
        // passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        using var folder = new SceneFolder();
        // The link's target is a valid, empty scene, so its location is the only reason left to
        // refuse it.
        using var outside = new SceneFolder().Scene("Elsewhere", "[]");
        var file = Path.Combine(folder.Path, "Bad.scene.json");
        switch (kind)
        {
            case Planted.Fifo:
                // Opening a pipe that has no writer blocks, so a loader that simply opened the
                // file would hang here. The wait makes sure the pipe exists before the load.
                using (var p = Process.Start("mkfifo", file)) p.WaitForExit();
                break;
            case Planted.LinkToDevZero:
                // Reading /dev/zero does not come to an end. The link is expected to be refused
                // for where it leads, before the kind of file matters.
                File.CreateSymbolicLink(file, "/dev/zero");
                break;
            case Planted.LinkOutOfTheFolder:
                File.CreateSymbolicLink(file, Path.Combine(outside.Path, "Elsewhere.scene.json"));
                break;
            case Planted.Oversized:
                // SetLength gives the file its size, one byte over the limit, without the test
                // having to write 16 MB of content.
                using (var s = File.Create(file)) s.SetLength(SceneRules.MaxFileBytes + 1);
                break;
        }
        using var t = new TestRuntime(sceneFolder: folder.Path);
        var e = Assert.ThrowsAny<SceneException>(() => t.Runtime.Scenes.Load("Bad"));
        Assert.Contains("Bad.scene.json", e.Message);
        Assert.Contains(fault, e.Message);
    }

    /// <summary>
    /// The load is expected to fail, but on a name that only the target's content can supply, which
    /// proves that the link was followed and read.
    /// </summary>
    [Fact]
    public void LinkToAFileInsideTheFolders_IsRead()
    {
        using var folder = new SceneFolder().Scene("Real", """[ { "name": "R" } ]""");
        File.CreateSymbolicLink(Path.Combine(folder.Path, "Alias.scene.json"), Path.Combine(folder.Path, "Real.scene.json"));
        File.WriteAllText(Path.Combine(folder.Path, "Alias.scene.json.tmp"), "");
        using var t = new TestRuntime(sceneFolder: folder.Path);
        // The file says "Real": a link is read as the file it points to, names and all.
        var e = Assert.ThrowsAny<SceneException>(() => t.Runtime.Scenes.Load("Alias"));
        Assert.Contains("the file is named \"Alias\" but says \"Real\"", e.Message);
    }
}
