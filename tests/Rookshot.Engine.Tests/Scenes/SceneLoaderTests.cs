/*
 * Checks when scene loads and unloads take effect and which scene a name refers to meanwhile. Each
 * test builds a TestRuntime over a folder of three one-object scenes, asks for loads or unloads,
 * and calls Step to let the pending work happen. Assertions before Step look at the state within
 * the asking frame, those after it at the finished result. RootNames flattens the loaded scenes
 * into one ordered list, so a single comparison covers both content and scene order.
 */
using Rookshot.Engine.Core;
using Rookshot.Engine.Scenes;
using Rookshot.Tests;

namespace Rookshot.Engine.Tests.Scenes;

public sealed class SceneLoaderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so tests do not share a folder, and
    /// Dispose below removes it once the test ends.
    /// </summary>
    private readonly SceneFolder _folder = new SceneFolder()
        .Scene("Main", """[ { "name": "MainRoot", "tag": "Main" } ]""")
        .Scene("Level1", """[ { "name": "L1" } ]""")
        .Scene("Level2", """[ { "name": "L2" } ]""");

    /// <summary>
    /// Being static, this runs once and before the first test body, although the instance is made
    /// anew for each test.
    /// </summary>
    static SceneLoaderTests() => TypeRegistry.Register(typeof(SceneLoaderTests).Assembly);

    public void Dispose() => _folder.Dispose();

    private static string[] RootNames(TestRuntime t) =>
        t.Runtime.Scenes.Scenes.SelectMany(s => s.Roots).Select(r => r.Name).ToArray();

    [Fact]
    public void AskedInFrameN_IsLoadedInFrameNPlusOne_NeverInN()
    {
        using var t = new TestRuntime(sceneFolder: _folder.Path);
        var op = t.Runtime.Scenes.Load("Main");
        Assert.False(t.Runtime.Scenes.IsLoaded("Main"));
        // The scene can be looked up by name as soon as it is asked for; IsLoaded and IsDone turn
        // true only with the next step.
        Assert.Same(op.Scene, t.Runtime.Scenes.GetByName("Main"));
        Assert.False(op.IsDone);
        t.Step();
        Assert.True(op.IsDone);
        Assert.True(t.Runtime.Scenes.IsLoaded("Main"));
        Assert.Same(op.Scene, t.Runtime.Scenes.ActiveScene);
        Assert.Equal(["MainRoot"], RootNames(t));
    }

    [Fact]
    public void Additive_LoadsBeside_AndUnloadStopsCountingAtOnce()
    {
        using var t = new TestRuntime(sceneFolder: _folder.Path);
        t.Runtime.Scenes.Load("Main");
        t.Step();
        t.Runtime.Scenes.Load("Level1", LoadMode.Additive);
        t.Step();
        Assert.Equal(["MainRoot", "L1"], RootNames(t));
        Assert.Equal("Main", t.Runtime.Scenes.ActiveScene.Name);

        // Unloading works in two stages: the name stops resolving at once, while the operation is
        // done, and the root gone from the list, after the next step.
        var unload = t.Runtime.Scenes.Unload("Level1")!;
        Assert.False(t.Runtime.Scenes.IsLoaded("Level1"));
        Assert.Null(t.Runtime.Scenes.GetByName("Level1"));
        Assert.False(unload.IsDone);
        t.Step();
        Assert.True(unload.IsDone);
        Assert.Equal(["MainRoot"], RootNames(t));
    }

    [Fact]
    public void ReloadingTheSameName_LookupFindsTheCopyBeingLoaded()
    {
        using var t = new TestRuntime(sceneFolder: _folder.Path);
        t.Runtime.Scenes.Load("Main");
        // Both loads are asked for in one frame and a single Step finishes both. Main comes first,
        // which gives the order MainRoot, L1 at the end.
        t.Runtime.Scenes.Load("Level1", LoadMode.Additive);
        t.Step();
        var old = t.Runtime.Scenes.GetByName("Level1")!;
        // Held from before the unload, because afterwards the name leads to the new copy and this
        // root could no longer be reached through it.
        var oldRoot = old.Roots[0];
        t.Runtime.Scenes.Unload(old);
        var fresh = t.Runtime.Scenes.Load("Level1", LoadMode.Additive);
        Assert.Same(fresh.Scene, t.Runtime.Scenes.GetByName("Level1"));
        // GetByName already returns the new copy, yet IsLoaded is false: the old copy has stopped
        // counting and the new one has not finished.
        Assert.False(t.Runtime.Scenes.IsLoaded("Level1"));
        t.Step();
        Assert.True(t.Runtime.Scenes.IsLoaded("Level1"));
        Assert.False(oldRoot.IsAlive);
        Assert.Equal(["MainRoot", "L1"], RootNames(t));
    }

    [Fact]
    public void UnloadByName_WhileTheSameNameLoadsAgain_TakesTheCopyLoadedBefore()
    {
        using var t = new TestRuntime(sceneFolder: _folder.Path);
        t.Runtime.Scenes.Load("Main");
        t.Runtime.Scenes.Load("Level1", LoadMode.Additive);
        t.Step();
        var old = t.Runtime.Scenes.GetByName("Level1")!;

        var fresh = t.Runtime.Scenes.Load("Level1", LoadMode.Additive);
        // While two scenes share the name, GetByName gives the one being loaded and
        // GetLoadedByName the finished one. Unload by name takes the finished one, so the pending
        // load survives.
        Assert.Same(old, t.Runtime.Scenes.GetLoadedByName("Level1"));
        var unload = t.Runtime.Scenes.Unload("Level1")!;
        Assert.Same(old, unload.Scene);
        Assert.Same(fresh.Scene, t.Runtime.Scenes.GetByName("Level1"));
        t.Step();

        Assert.Equal(["MainRoot", "L1"], RootNames(t));
        Assert.Same(fresh.Scene, t.Runtime.Scenes.GetLoadedByName("Level1"));
    }

    [Fact]
    public void SingleLoad_ReplacesEveryScene_KeepsObjectsKeptAcrossLoads_AndRestartsSceneTime()
    {
        using var t = new TestRuntime(sceneFolder: _folder.Path);
        t.Runtime.Scenes.Load("Main");
        t.Runtime.Scenes.Load("Level1", LoadMode.Additive);
        t.Step();
        var kept = new SceneObject("Music");
        t.Runtime.Scenes.KeepAcrossLoads(kept);
        var runtimeMade = new SceneObject("Loose");
        // An object made in code joins Main, the active scene here, and so dies with it in the
        // single load. The kept object lives on but is absent from RootNames, which lists only L2.
        Assert.Same(t.Runtime.Scenes.GetByName("Main"), runtimeMade.Scene);
        t.Step(30);
        // With one Frame added per step, 30 steps pass 0.4 only if Frame is above about 0.0134
        // seconds.
        Assert.True(Time.SinceSceneLoad > 0.4f);

        t.Runtime.Scenes.Load("Level2", LoadMode.Single);
        t.Step();
        Assert.Equal(["L2"], RootNames(t));
        Assert.True(kept.IsAlive);
        Assert.False(runtimeMade.IsAlive);
        // The step that performs the load leaves the scene clock at exactly 0; the step after it
        // adds one Frame.
        Assert.Equal(0f, Time.SinceSceneLoad);
        t.Step();
        Assert.Equal(TestRuntime.Frame, Time.SinceSceneLoad, 4);
    }

    [Fact]
    public void MoveToScene_MovesARootSoItGoesWithThatScene()
    {
        using var t = new TestRuntime(sceneFolder: _folder.Path);
        t.Runtime.Scenes.Load("Main");
        t.Runtime.Scenes.Load("Level1", LoadMode.Additive);
        t.Step();
        var o = new SceneObject("Mover");
        // The object starts in the active scene, Main, which stays loaded. Its death after Level1
        // is unloaded therefore shows that the move changed which scene owns it.
        SceneLoader.MoveToScene(o, t.Runtime.Scenes.GetByName("Level1")!);
        t.Runtime.Scenes.Unload("Level1");
        t.Step();
        Assert.False(o.IsAlive);
    }
}
