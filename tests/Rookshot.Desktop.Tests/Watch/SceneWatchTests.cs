/*
 * Runs a Runtime with no window over scene and template files in a temp folder of the test's own,
 * and checks what a SceneWatch does when those files change. Each test loads a scene and steps it
 * before creating the watch, then edits a file and calls Until, which alternates watch.Update and
 * runtime.Step until an effect shows. In the probe tests that effect is a log line carrying the
 * text of the template in use; in the shipped-level test it is an object added to the level.
 */
using Rookshot.Engine.Core;
using Rookshot.Engine.Scenes;
using Rookshot.Engine.Services;

namespace Rookshot.Desktop.Tests.Watch;

/// <summary>--watch without a window: edits on disk restart the level; a broken edit keeps it running and shows the check line.</summary>
public sealed class SceneWatchTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rookshot-watch-" + Guid.NewGuid().ToString("N"));

    public SceneWatchTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The temp name keeps any subfolder given in file, so the rename stays inside one folder and
    /// the target appears whole, never half written.
    /// </summary>
    private void Write(string file, string text)
    {
        // Written beside and renamed over, as editors save.
        var tmp = Path.Combine(_dir, file + ".tmp");
        File.WriteAllText(tmp, text);
        File.Move(tmp, Path.Combine(_dir, file), overwrite: true);
    }

    /// <summary>
    /// The text goes into the JSON unescaped, so it must hold no quote or backslash. Probe("one")
    /// makes an object that logs "one: created", which tells the tests which version was built.
    /// </summary>
    private static string Probe(string text) => $$"""{ "name": "Probe", "object": { "name": "P", "components": [ { "type": "LogProbe", "_text": "{{text}}", "_onCreate": true } ] } }""";

    private const string Level = """{ "name": "W", "objects": [ { "template": "Probe", "id": "p" } ] }""";

    /// <summary>Steps frames (with the watch looking before each) until the condition holds, for up to twenty seconds (a busy machine delays the file events).</summary>
    private static bool Until(Runtime runtime, SceneWatch watch, Func<bool> done)
    {
        // The condition is tested after the step, so it sees what that frame created. Running out
        // of time returns false, and the caller's assert then names what failed to happen.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < deadline)
        {
            watch.Update();
            runtime.Step(1f / 60f);
            if (done()) return true;
            Thread.Sleep(20);
        }
        return false;
    }

    [Fact]
    public void EditedTemplate_RestartsTheLevel_ABrokenEditKeepsItRunningWithTheCheckLine_UntilFixed()
    {
        Write("Probe.template.json", Probe("one"));
        Write("W.scene.json", Level);
        using var log = Log.Capture();
        using var runtime = new Runtime(new RuntimeOptions { SceneFolders = [_dir], TemplateFolders = [_dir] });
        runtime.Scenes.Load("W", LoadMode.Single);
        runtime.Step(1f / 60f);
        using var watch = new SceneWatch(runtime);
        Assert.Contains("one: created", log.Texts);

        Write("Probe.template.json", Probe("two"));
        Assert.True(Until(runtime, watch, () => log.Texts.Contains("two: created")), "the template edit did not restart the level");
        // A restart that left the old level's object behind would make two here.
        Assert.Single(runtime.Objects, o => o.Name == "P");

        Write("W.scene.json", """{ "name": "W", "objects": [ { "template": "Probe", "id": "p", "scale": [0, 1, 1] } ] }""");
        Assert.True(Until(runtime, watch, () => watch.Notice.Length > 0), "the broken edit showed nothing");
        Assert.Contains("W.scene.json:1:63: $.objects[0].scale: scale x is 0", watch.Notice);
        Assert.True(runtime.Scenes.IsLoaded("W"));
        Assert.Single(runtime.Objects, o => o.Name == "P" && o.IsAlive);

        // The level goes back to its first text, so the template needs a new one: "two: created"
        // is already in the log and would end the wait at once.
        Write("Probe.template.json", Probe("three"));
        Write("W.scene.json", Level);
        Assert.True(Until(runtime, watch, () => log.Texts.Contains("three: created")), "the fix did not restart the level");
        Assert.Equal("", watch.Notice);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void TemplateCreatedInAnEarlierFolderAfterStart_TakesOverAndRestartsTheLevel()
    {
        // The level's own folder comes first (as --scene-dir or --play FILE does), the stock templates after it.
        var own = Directory.CreateDirectory(Path.Combine(_dir, "own")).FullName;
        var stock = Directory.CreateDirectory(Path.Combine(_dir, "stock")).FullName;
        File.WriteAllText(Path.Combine(stock, "Probe.template.json"), Probe("stock"));
        File.WriteAllText(Path.Combine(own, "W.scene.json"), Level);
        using var log = Log.Capture();
        using var runtime = new Runtime(new RuntimeOptions { SceneFolders = [own], TemplateFolders = [own, stock] });
        runtime.Scenes.Load("W", LoadMode.Single);
        runtime.Step(1f / 60f);
        using var watch = new SceneWatch(runtime);
        Assert.Contains("stock: created", log.Texts);

        // The stock file stays untouched, so "own: created" can only come from the earlier folder
        // winning the lookup.
        Write(Path.Combine("own", "Probe.template.json"), Probe("own"));
        Assert.True(Until(runtime, watch, () => log.Texts.Contains("own: created")), "the new template was not played");
        Assert.Single(runtime.Objects, o => o.Name == "P" && o.IsAlive);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void EditedLevelInPlay_RestartsWithoutAnAnalyticsReport()
    {
        // The level is edited below, so the test works on copies and leaves the build's assets as
        // they are.
        var assets = Path.Combine(AppContext.BaseDirectory, "assets");
        foreach (var sub in new[] { "scenes", "templates" })
        {
            Directory.CreateDirectory(Path.Combine(_dir, sub));
            foreach (var f in Directory.GetFiles(Path.Combine(assets, sub))) File.Copy(f, Path.Combine(_dir, sub, Path.GetFileName(f)));
        }
        File.Copy(Path.Combine(assets, "scene.schema.json"), Path.Combine(_dir, "scene.schema.json"));
        Rookshot.Game.GameAssembly.Register();
        var data = new MemoryDataFolder();
        using var runtime = new Runtime(new RuntimeOptions
        {
            DataFolder = data,
            SceneFolders = [Path.Combine(_dir, "scenes")],
            TemplateFolders = [Path.Combine(_dir, "templates")],
        });
        runtime.Scenes.Load("Main", LoadMode.Single);
        // Only Main is loaded by name; Level1 follows from it within these frames.
        for (int i = 0; i < 10; i++) runtime.Step(1f / 60f);
        Assert.True(runtime.Scenes.IsLoaded("Level1"));
        string Events()
        {
            // Analytics are appended behind the game thread: wait for what has been sent so far.
            runtime.Writes.Flush();
            return data.Exists(AnalyticsService.FilePath) ? data.ReadAllText(AnalyticsService.FilePath) : "";
        }
        var before = Events();
        Assert.Contains("level_start", before);

        using var watch = new SceneWatch(runtime);
        var file = Path.Combine(_dir, "scenes", "Level1.scene.json");
        var level = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file))!;
        // The marker's name is what shows that the running level came from the edited file.
        level["objects"]!.AsArray().Add(System.Text.Json.Nodes.JsonNode.Parse("""{ "name": "Watch Marker" }"""));
        File.WriteAllText(file, level.ToJsonString());
        Assert.True(Until(runtime, watch, () => runtime.Objects.Any(o => o.Name == "Watch Marker" && o.IsAlive)), "the edit did not restart the level");
        // Gives a report that trails the restart time to be sent before the comparison.
        for (int i = 0; i < 10; i++) runtime.Step(1f / 60f);

        // The whole text is compared, so even one appended event would fail.
        Assert.Equal(before, Events());
        Assert.True(runtime.Scenes.IsLoaded("Main"));
        Assert.Single(runtime.Scenes.Scenes, s => s.Name == "Level1" && s.IsLoaded);
    }
}
