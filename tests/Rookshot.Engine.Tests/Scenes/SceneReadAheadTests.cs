/*
 * Checks that a SceneLibrary can read a scene before it is wanted and that a later load uses that
 * result. Each test writes files, calls ReadAhead on a library, then gives the same library to a
 * TestRuntime and loads the scene by name. The first test changes the files in between to prove
 * they are not read again; the second checks that a fault met while reading ahead comes back
 * unchanged from the load.
 */
using Rookshot.Engine.Core;
using Rookshot.Engine.Scenes;
using Rookshot.Tests;

namespace Rookshot.Engine.Tests.Scenes;

public class SceneReadAheadTests
{
    static SceneReadAheadTests() => TypeRegistry.Register(typeof(SceneReadAheadTests).Assembly);

    [Fact]
    public async Task ASceneReadAheadOnAnotherThread_IsWhatTheRuntimeLoads_WithoutReadingItsFilesAgain()
    {
        using var folder = new SceneFolder()
            .Template("Panel", """{ "name": "Panel", "children": [ { "name": "Button" } ] }""")
            .Scene("Menu", """[ { "name": "Sky" }, { "template": "Panel" } ]""");
        var library = new SceneLibrary([folder.Path], [folder.Path]);
        // Awaited so that the read on the pool thread is over before the files change below;
        // otherwise it might pick up the edited text.
        await Task.Run(() => library.ReadAhead("Menu"));
        // Edited after the read: a load that went back to the disk would show these.
        folder.Template("Panel", """{ "name": "Edited" }""").Scene("Menu", """[ { "name": "Edited" } ]""");

        using var t = new TestRuntime(sceneFolder: folder.Path, library: library);
        Assert.Same(library, t.Runtime.Scenes.Library);
        t.Runtime.Scenes.Load("Menu");
        t.Step();
        var roots = t.Runtime.Scenes.ActiveScene.Roots;
        Assert.Equal(["Sky", "Panel"], roots.Select(r => r.Name));
        // Button exists only in the first version of the Panel template, so finding it shows that
        // the template, and not just the scene file, came from the earlier read.
        Assert.Equal("Button", Assert.Single(roots[1].Transform.Children).Object.Name);
    }

    /// <summary>
    /// The faults sit in three places: a key in the scene, a value in the template it uses, and
    /// JSON that cannot be parsed. An empty template string means that no template file is written.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "Menu", "objects": [ { "naem": "x" } ] }""", "", "unknown key \"naem\"")]
    [InlineData("""{ "name": "Menu", "objects": [ { "template": "Panel" } ] }""", """{ "name": "Panel", "object": { "layer": "Lava" } }""", "unknown layer \"Lava\"")]
    [InlineData("""{ "name": "Menu", "objects": [ { ] }""", "", "not valid JSON")]
    public void ABrokenSceneReadAhead_LeavesTheSameFaultForTheLoad(string scene, string template, string fault)
    {
        using var folder = new SceneFolder().Write("Menu.scene.json", scene);
        if (template.Length > 0) folder.Write("Panel.template.json", template);
        var library = new SceneLibrary([folder.Path], [folder.Path]);
        var ahead = Assert.ThrowsAny<SceneException>(() => library.ReadAhead("Menu"));

        using var t = new TestRuntime(sceneFolder: folder.Path, library: library);
        // The load itself throws, before any Step. The step below then shows that no object was
        // left half built.
        var load = Assert.ThrowsAny<SceneException>(() => t.Runtime.Scenes.Load("Menu"));
        Assert.Contains(fault, load.Message);
        Assert.Equal(ahead.Message, load.Message);
        t.Step();
        Assert.Empty(t.Runtime.Objects);
    }
}
