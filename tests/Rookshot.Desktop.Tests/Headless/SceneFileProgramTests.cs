using System.Diagnostics;
using Rookshot.Desktop.Tests.Window;

namespace Rookshot.Desktop.Tests.Headless;

/// <summary>The program's scene-file commands (--check, --schema) and its refusal of files that would crash or hang a run.</summary>
public sealed class SceneFileProgramTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rookshot-scenefiles-" + Guid.NewGuid().ToString("N"));

    public SceneFileProgramTests() => Directory.CreateDirectory(Path.Combine(_dir, "scenes"));

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static string Assets => Path.Combine(AppContext.BaseDirectory, "assets");

    private string Scene(string name, string text)
    {
        var path = Path.Combine(_dir, "scenes", name + ".scene.json");
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void Check_OfTheShippedAssets_IsClean_WithOneSummaryLine()
    {
        var (code, stdout, stderr) = ProgramRun.Run("--check", Assets);
        Assert.Equal("", stderr);
        Assert.Equal(0, code);
        Assert.Matches(@"^rookshot: checked \d+ files: no faults\n$", stdout);
    }

    [Fact]
    public void Check_OfAPlantedFile_ListsEveryFault_AtItsLineAndColumn_AndExitsTwo()
    {
        var file = Scene("Planted", """
            { "name": "Planted", "objects": [
              { "components": [ { "type": "BoxColider" } ] },
              { "template": "Crow", "overrides": { "x": {} } },
              { "components": [ { "type": "Rigidbody", "_mass": -1 } ] }
            ] }
            """);
        var (code, stdout, _) = ProgramRun.Run("--check", file);
        Assert.Equal(2, code);
        var lines = stdout.TrimEnd('\n').Split('\n');
        Assert.Equal(4, lines.Length);
        Assert.StartsWith($"{file}:2:23: $.objects[0].components[0].type: unknown component type \"BoxColider\" (did you mean \"BoxCollider\"?)", lines[0]);
        Assert.StartsWith($"{file}:3:40: $.objects[1].overrides.x: template \"Crow\" has no object with id \"x\"", lines[1]);
        Assert.StartsWith($"{file}:4:44: $.objects[2].components[0]._mass: -1, must be above 0", lines[2]);
        Assert.Equal("rookshot: 3 faults in 1 file; 1 checked", lines[3]);
    }

    [Fact]
    public void Check_OfALevelThatBreaksTheLevelRules_PointsAtTheObject()
    {
        var level = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(Assets, "scenes", "Level1.scene.json")))!;
        level["objects"]!.AsArray().Add(System.Text.Json.Nodes.JsonNode.Parse("""{ "name": "Second Roster", "components": [ { "type": "LevelLoop" } ] }"""));
        var text = level.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true });
        var file = Scene("Level1", text);
        int line = Array.FindIndex(text.Split('\n'), l => l.Contains("Second Roster")); // the object's "{" is the line before, 1-based

        var (code, stdout, _) = ProgramRun.Run("--check", file);
        Assert.Equal(2, code);
        // A later roster replaces the first: the new one, with no crow parent, counts none.
        Assert.Contains($"{file}:{line}:5: the roster counts no crows", stdout);
    }

    [Theory]
    [InlineData("--check", "--scene-dir", "DIR", "FILE")]
    [InlineData("--scene-dir", "DIR", "--check", "FILE")]
    [InlineData("--check", "FILE", "--seed", "3")]
    [InlineData("FILE", "--check")]
    public void Check_TakesItsPaths_WhereverTheyStandAmongTheOptions(params string[] args)
    {
        var file = Scene("Plain", """{ "name": "Plain", "objects": [] }""");
        var (code, stdout, stderr) = ProgramRun.Run(args.Select(a => a switch { "DIR" => _dir, "FILE" => file, _ => a }).ToArray());
        Assert.Equal("", stderr);
        Assert.Equal("rookshot: checked 1 file: no faults\n", stdout);
        Assert.Equal(0, code);
    }

    [Fact]
    public void Check_OfAFolderGivenRelatively_CountsABrokenTemplateOnce_UnderTheNameGiven()
    {
        // The scene finds the template by its full path, the walk of the folder by the relative one.
        Directory.CreateDirectory(Path.Combine(_dir, "templates"));
        File.WriteAllText(Path.Combine(_dir, "templates", "Bent.template.json"), """{ "name": "Bent", "object": { "naem": "x" } }""");
        Scene("Uses", """{ "name": "Uses", "objects": [ { "template": "Bent" } ] }""");
        using var p = WindowProgram.Start(["--check", "./"], workingDirectory: _dir, unset: ["DISPLAY"]);
        Assert.Equal(2, p.WaitForExit(60));
        Assert.Equal([
            "./templates/Bent.template.json:1:31: $.object.naem: unknown key \"naem\" (did you mean \"name\"?)",
            "rookshot: 1 fault in 1 file; 2 checked",
        ], p.Lines);
    }

    [Fact]
    public void Check_OfAFolder_FollowsNoLinkToAFolder_NeitherInACircleNorOut()
    {
        var scenes = Path.Combine(_dir, "scenes");
        Scene("Plain", """{ "name": "Plain", "objects": [] }""");
        Directory.CreateSymbolicLink(Path.Combine(scenes, "again"), ".");
        Directory.CreateSymbolicLink(Path.Combine(scenes, "more"), ".");
        Directory.CreateSymbolicLink(Path.Combine(scenes, "usr"), "/usr");
        // A broken scene reached only through a link out: not checked, so not reported.
        var outside = Directory.CreateDirectory(Path.Combine(_dir, "outside")).FullName;
        File.WriteAllText(Path.Combine(outside, "Far.scene.json"), """{ "name": "Far", "objects": [ { "naem": "x" } ] }""");
        Directory.CreateSymbolicLink(Path.Combine(scenes, "far"), outside);
        try
        {
            var (code, stdout, _) = WindowProgram.RunHeadless(["--check", scenes], seconds: 60);
            Assert.Equal("rookshot: checked 1 file: no faults\n", stdout);
            Assert.Equal(0, code);
        }
        finally
        {
            // Unlinked here, so that no clean-up ever walks into /usr.
            foreach (var link in new[] { "again", "more", "usr", "far" }) new FileInfo(Path.Combine(scenes, link)).Delete();
        }
    }

    [UnreadableFolderFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void Check_OfAFolder_ReportsAnUnreadableSubfolder_AsOneFault_AndChecksTheRest()
    {
        var scenes = Path.Combine(_dir, "scenes");
        var locked = Directory.CreateDirectory(Path.Combine(scenes, "locked")).FullName;
        File.WriteAllText(Path.Combine(locked, "Hidden.scene.json"), """{ "name": "Hidden", "objects": [] }""");
        Scene("Broken", """{ "name": "Broken", "objects": [ { "naem": "x" } ] }""");
        Directory.CreateDirectory(Path.Combine(scenes, "zz"));
        File.WriteAllText(Path.Combine(scenes, "zz", "Later.scene.json"), """{ "name": "Later", "objects": [ { "naem": "y" } ] }""");
        File.SetUnixFileMode(locked, UnixFileMode.None);
        try
        {
            var home = Directory.CreateDirectory(Path.Combine(_dir, "home")).FullName;
            File.SetUnixFileMode(home, (UnixFileMode)0b111_111_111);
            using var p = WindowProgram.Start(["--check", scenes], new Dictionary<string, string> { ["HOME"] = home }, workingDirectory: home,
                unset: ["DISPLAY"], runAs: UnreadableFolderFactAttribute.RunAs);
            Assert.Equal(2, p.WaitForExit(60));
            Assert.Equal([
                $"{locked}:1:1: a folder that cannot be read; not checked",
                $"{scenes}/Broken.scene.json:1:36: $.objects[0].naem: unknown key \"naem\" (did you mean \"name\"?)",
                $"{scenes}/zz/Later.scene.json:1:35: $.objects[0].naem: unknown key \"naem\" (did you mean \"name\"?)",
                "rookshot: 3 faults in 3 files; 3 checked",
            ], p.Lines);
        }
        finally
        {
            File.SetUnixFileMode(locked, (UnixFileMode)0b111_101_101);
        }
    }

    [Theory]
    [InlineData("Two\nLines", "Two\\nLines")]
    [InlineData("Tab\tEsc\u001b[2J", "Tab\\tEsc\\u001b[2J")]
    public void Check_PrintsAFileName_WithItsControlCharactersEscaped(string name, string shown)
    {
        // A newline in a name could otherwise print a fault line of the name's choosing.
        Scene(name, $$"""{ "name": "{{name.Replace("\n", "\\n").Replace("\t", "\\t").Replace("\u001b", "\\u001b")}}", "objects": [ { "naem": 1 } ] }""");
        var (code, stdout, _) = ProgramRun.Run("--check", _dir);
        Assert.Equal(2, code);
        var lines = stdout.TrimEnd('\n').Split('\n');
        Assert.Equal(2, lines.Length);
        Assert.StartsWith($"{_dir}/scenes/{shown}.scene.json:1:", lines[0]);
        Assert.EndsWith("$.objects[0].naem: unknown key \"naem\" (did you mean \"name\"?)", lines[0]);
    }

    [Fact]
    public void Schema_PrintsTheShippedSchema()
    {
        var (code, stdout, _) = ProgramRun.Run("--schema");
        Assert.Equal(0, code);
        Assert.Equal(File.ReadAllText(Path.Combine(Assets, "scene.schema.json")), stdout);
    }

    [Theory]
    [InlineData("mass", "$.objects[0].components[0]._mass: 0, must be above 0")]
    [InlineData("radius", "$.objects[0].components[0]._radius: 1e39 is beyond the range of a float")]
    [InlineData("components", "$.objects[0].components: 100000 items; at most 64 are read")]
    [InlineData("fifo", "not a regular file")]
    [InlineData("zero", "outside the scene folders")]
    public void StartSceneThatWouldCrashOrHang_EndsInOneLine_ExitTwo(string kind, string fault)
    {
        var file = Path.Combine(_dir, "scenes", "Fuzz.scene.json");
        switch (kind)
        {
            case "mass": Scene("Fuzz", """{ "name": "Fuzz", "objects": [ { "components": [ { "type": "Rigidbody", "_mass": 0 }, { "type": "BoxCollider" } ] } ] }"""); break;
            case "radius": Scene("Fuzz", """{ "name": "Fuzz", "objects": [ { "components": [ { "type": "SphereCollider", "_radius": 1e39 } ] } ] }"""); break;
            case "components":
                Scene("Fuzz", $$"""{ "name": "Fuzz", "objects": [ { "components": [ {{string.Join(",", Enumerable.Repeat("""{"type":"BoxCollider"}""", 100_000))}} ] } ] }""");
                break;
            case "fifo":
                using (var p = Process.Start("mkfifo", file)) p.WaitForExit();
                break;
            case "zero": File.CreateSymbolicLink(file, "/dev/zero"); break;
        }
        var (code, stdout, stderr) = ProgramRun.Run("--headless", "--scene-dir", Path.Combine(_dir, "scenes"), "--data-dir", Path.Combine(_dir, "data"),
            "--start-scene", "Fuzz", "--frames", "30");
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.Single(stderr.TrimEnd('\n').Split('\n'));
        Assert.Contains("Fuzz.scene.json", stderr);
        Assert.Contains(fault, stderr);
    }
}
