using System.Diagnostics;
using System.Text.RegularExpressions;
using Rookshot.Desktop.Tests.Window;

namespace Rookshot.Desktop.Tests.Headless;

/// <summary>The program's scene-file commands (--check, --schema) and its refusal of files that would crash or hang a run.</summary>
public sealed class SceneFileProgramTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rookshot-scenefiles-" + Guid.NewGuid().ToString("N"));

    public SceneFileProgramTests() => Directory.CreateDirectory(Path.Combine(_dir, "scenes"));

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static string Assets => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>
    /// Returns the full path because --check begins each fault with the path it was given, and the
    /// tests compare against it.
    /// </summary>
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
        var lines = stdout.TrimEnd('\n').Split('\n');
        Assert.Matches(@"^rookshot: checked \d+ files: no faults; level list: .*Main\.scene\.json \(the shipped assets\)$", lines[^1]);
        // No fault: one line per scene saying which rules ran, then the summary.
        Assert.All(lines[..^1], l => Assert.Matches(@"\.scene\.json: (level rules: |the level list itself|not in any level list)", l));
        Assert.Contains(lines, l => l.EndsWith("Level4.scene.json: level rules: Level4 (one of the fixed levels Level1 to Level10)", StringComparison.Ordinal));
        Assert.Contains(lines, l => Regex.IsMatch(l, @"Farmyard\.scene\.json: level rules: Farmyard \(in group 10-14 of .*Main\.scene\.json\)$"));
    }

    [Fact]
    public void Check_OfAnyScene_FindsACrowNoShellCanHit_AndAColourOutOfRange_AtTheirLines()
    {
        var file = Scene("Sketch", """
            { "name": "Sketch", "objects": [
              { "name": "Crows", "children": [
                { "template": "Crow", "name": "Crow 1" },
                { "name": "Crow 2", "components": [ { "type": "Crow" }, { "type": "BirdOnCollision" }, { "type": "SphereCollider" } ] },
                { "name": "Crow 3", "components": [ { "type": "BirdOnCollision" } ],
                  "children": [ { "name": "Static Child", "components": [ { "type": "SphereCollider", "_isTrigger": true } ] } ] },
                { "name": "Crow 4", "components": [ { "type": "BirdOnCollision" }, { "type": "Rigidbody", "_isKinematic": true } ],
                  "children": [ { "name": "Moving Child", "components": [ { "type": "SphereCollider", "_isTrigger": true } ] } ] }
              ] }
            ] }
            """);
        var sky = Scene("Sky", """
            { "name": "Sky", "objects": [
              { "name": "Sun", "components": [ { "type": "Light", "_color": [6, 2, 1.5, 1] } ] } ] }
            """);
        var (code, stdout, _) = ProgramRun.Run("--check", file, sky);
        Assert.Equal(2, code);
        Assert.Equal([
            $"{file}:4:5: Crow 2 cannot be hit: it has no active trigger collider (on itself, or on a child moving with its Rigidbody)",
            $"{file}:5:5: Crow 3 cannot be hit: it has no active trigger collider (on itself, or on a child moving with its Rigidbody)",
            $"{sky}:2:66: $.objects[0].components[0]._color[0]: 6, must be at least 0 and at most 1",
            $"{file}: not in any level list: level rules not applied; add it to Main's groups or pass --level",
            $"{sky}: not in any level list: level rules not applied; add it to Main's groups or pass --level",
            ], stdout.TrimEnd('\n').Split('\n')[..^1]);
        Assert.Matches(@"\nrookshot: 3 faults in 2 files; 2 checked; level list: .*Main\.scene\.json \(the shipped assets\)\n$", stdout);
    }

    [Theory]
    [InlineData("--as-level")]
    [InlineData("--level")]
    public void Check_AsLevel_HoldsAnUnlistedSceneToTheLevelRules_NamingTheLimit(string option)
    {
        // Level1 under another name, its third crow moved to half a metre in front of the camera.
        var text = File.ReadAllText(Path.Combine(Assets, "scenes", "Level1.scene.json"))
            .Replace("\"name\": \"Level1\"", "\"name\": \"Mine\"", StringComparison.Ordinal)
            .Replace("\"Crow 3\", \"position\": [-0.2, 1, 17.5]", "\"Crow 3\", \"position\": [-0.2, 1, -1]", StringComparison.Ordinal);
        var file = Scene("Mine", text);
        int line = Array.FindIndex(text.Split('\n'), l => l.Contains("\"Crow 3\"")) + 1;

        var (plainCode, plain, _) = ProgramRun.Run("--check", file);
        Assert.Equal(0, plainCode);
        Assert.Contains($"{file}: not in any level list: level rules not applied; add it to Main's groups or pass --level\n", plain);

        var (code, stdout, _) = ProgramRun.Run("--check", option, file);
        Assert.Equal(2, code);
        Assert.Contains($"{file}:{line}:7: Crow 3 is seen only at 0.5 m; a crow must be at least 6 m away (0.5 m from the start)\n", stdout);
        Assert.Contains($"{file}: level rules: Mine (--as-level)\n", stdout);
    }

    [Fact]
    public void Check_NamesTheLevelListItRead_AndTheGroupThatHoldsTheScene()
    {
        Scene("Main", """
            { "name": "Main", "objects": [ { "components": [ { "type": "LevelSystem", "groups": [
              { "lowerRange": 3, "upperRange": 5, "levels": [ { "level": "Sketch", "probability": 1 } ] } ] } ] } ] }
            """);
        var file = Scene("Sketch", """{ "name": "Sketch", "objects": [] }""");
        var (code, stdout, _) = ProgramRun.Run("--check", file);
        Assert.Equal(2, code);
        var main = Path.Combine(_dir, "scenes", "Main.scene.json");
        Assert.Contains($"{file}: level rules: Sketch (in group 3-5 of {main})\n", stdout);
        Assert.EndsWith($"; level list: {main} (beside the checked files)\n", stdout);
        Assert.Contains("a level needs one LevelLoop", stdout);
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
        Assert.Equal(5, lines.Length);
        Assert.StartsWith($"{file}:2:23: $.objects[0].components[0].type: unknown component type \"BoxColider\" (did you mean \"BoxCollider\"?)", lines[0]);
        Assert.StartsWith($"{file}:3:40: $.objects[1].overrides.x: template \"Crow\" has no object with id \"x\"", lines[1]);
        Assert.StartsWith($"{file}:4:44: $.objects[2].components[0]._mass: -1, must be above 0", lines[2]);
        Assert.Equal($"{file}: not in any level list: level rules not applied; add it to Main's groups or pass --level", lines[3]);
        Assert.StartsWith("rookshot: 3 faults in 1 file; 1 checked; level list: ", lines[4]);
    }

    [Fact]
    public void Check_OfALevelThatBreaksTheLevelRules_PointsAtTheObject()
    {
        var level = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(Assets, "scenes", "Level1.scene.json")))!;
        level["objects"]!.AsArray().Add(System.Text.Json.Nodes.JsonNode.Parse("""{ "name": "Second Roster", "components": [ { "type": "LevelLoop" } ] }"""));
        // Indented output gives each object's "{" a line of its own. Items of "objects" sit two
        // levels deep at two spaces each, so the brace is in column 5, as expected below.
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
        Assert.Equal(["rookshot: checked 1 file: no faults"], FaultsAndSummary(stdout));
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
        ], FaultsAndSummary(p.Lines));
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
            Assert.Equal(["rookshot: checked 1 file: no faults"], FaultsAndSummary(stdout));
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
            ], FaultsAndSummary(p.Lines));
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
        // Every line is the checker's own: a fault or a note about the file, or the summary.
        Assert.All(stdout.TrimEnd('\n').Split('\n'), l => Assert.True(l.StartsWith(_dir, StringComparison.Ordinal) || l.StartsWith("rookshot: ", StringComparison.Ordinal), l));
        var lines = FaultsAndSummary(stdout);
        Assert.Equal(2, lines.Length);
        Assert.StartsWith($"{_dir}/scenes/{shown}.scene.json:1:", lines[0]);
        Assert.EndsWith("$.objects[0].naem: unknown key \"naem\" (did you mean \"name\"?)", lines[0]);
    }

    /// <summary>The fault lines and the summary, less the notes on which rules ran and the summary's level list.</summary>
    private static string[] FaultsAndSummary(string stdout) => FaultsAndSummary(stdout.TrimEnd('\n').Split('\n'));

    private static string[] FaultsAndSummary(IEnumerable<string> lines) => lines
        .Where(l => !l.Contains(": level rules: ", StringComparison.Ordinal) && !l.Contains("level rules not applied", StringComparison.Ordinal))
        .Select(l => l.StartsWith("rookshot: ", StringComparison.Ordinal) && l.IndexOf("; level list: ", StringComparison.Ordinal) is var i and >= 0 ? l[..i] : l)
        .ToArray();

    [Fact]
    public void Schema_PrintsTheShippedSchema()
    {
        var (code, stdout, _) = ProgramRun.Run("--schema");
        Assert.Equal(0, code);
        // Compared to the character, line ends included, so the printed schema and the shipped
        // file can only be changed together.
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
            // The largest float is about 3.4e38, so 1e39 is fine as JSON but does not fit the
            // field.
            case "radius": Scene("Fuzz", """{ "name": "Fuzz", "objects": [ { "components": [ { "type": "SphereCollider", "_radius": 1e39 } ] } ] }"""); break;
            case "components":
                // The doubled dollar sign makes single braces literal JSON and double braces the
                // inserted value: 100,000 colliders where 64 is the limit.
                Scene("Fuzz", $$"""{ "name": "Fuzz", "objects": [ { "components": [ {{string.Join(",", Enumerable.Repeat("""{"type":"BoxCollider"}""", 100_000))}} ] } ] }""");
                break;
            case "fifo":
                // Opening a named pipe for reading blocks until someone writes to it, so the
                // program must look at the kind of file before opening it. The wait makes sure the
                // pipe exists before the run starts.
                using (var p = Process.Start("mkfifo", file)) p.WaitForExit();
                break;
            // The link has a proper scene name but leads to a device that never reaches an end, so
            // reading it whole would not finish. The expected message refuses it for where it
            // leads.
            case "zero": File.CreateSymbolicLink(file, "/dev/zero"); break;
        }
        var (code, stdout, stderr) = ProgramRun.Run("--headless", "--scene-dir", Path.Combine(_dir, "scenes"), "--data-dir", Path.Combine(_dir, "data"),
            "--start-scene", "Fuzz", "--frames", "30");
        Assert.Equal(2, code);
        // Nothing on stdout: the file is turned down before any scene object can log.
        Assert.Equal("", stdout);
        Assert.Single(stderr.TrimEnd('\n').Split('\n'));
        Assert.Contains("Fuzz.scene.json", stderr);
        Assert.Contains(fault, stderr);
    }
}
