/*
 * Pins the order of work inside one frame by comparing the journal of frame 3 with a full expected
 * list. Frame 2 asks for scene changes, routines and a tween, and frame 3 shows when each comes
 * due. Stage components write most lines; the input source and the presenter defined here add the
 * two ends of the frame, which no component hook sees.
 */
using System.Collections;
using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Input;
using Rookshot.Engine.Routines;
using Rookshot.Engine.Scenes;
using Rookshot.Engine.Services;
using Rookshot.Engine.Tests.Scenes;
using Rookshot.Engine.Tweening;
using static Rookshot.Engine.Tests.Interface.UiBuilder;

namespace Rookshot.Engine.Tests.Core;

public sealed class WholeFrameTests
{
    /// <summary>
    /// Scene data names components by type, so this assembly's types have to be registered before
    /// "Stage" can be loaded.
    /// </summary>
    static WholeFrameTests() => TypeRegistry.Register(typeof(WholeFrameTests).Assembly);

    private sealed class JournalInput(ScriptedInput script) : IInputSource
    {
        public void Sample(long frame, InputSample sample)
        {
            // Sampled before the clock moves: the clock still reads the frame before.
            Stage.Journal.Add($"{frame}:input (clock at frame {Runtime.Current!.Clock.FrameCount})");
            script.Sample(frame, sample);
        }
    }

    private sealed class JournalPresenter : IPresenter
    {
        /// <summary>
        /// The GUI pass is started from here, after the draw line, so the OnGui lines follow it in
        /// the journal.
        /// </summary>
        public void Present(Runtime runtime)
        {
            Stage.Add("draw world and UI");
            runtime.RunGuiPass();
        }
    }

    [Fact]
    public void OneFrame_RunsAllTenPhases_InOrder()
    {
        using var folder = new SceneFolder()
            .Scene("Old", """[ { "name": "Old", "components": [ { "type": "Stage", "_label": "old" } ] } ]""")
            .Scene("New", """[ { "name": "New", "components": [ { "type": "Stage", "_label": "new" } ] } ]""");
        using var log = Log.Capture();
        // The journal is static and outlives a test, so lines left by an earlier one on this
        // thread would spoil the comparison.
        Stage.Journal.Clear();
        // The button sits in the middle of the 540 × 960 viewport; pressed in frame 2, released in frame 3.
        var script = new ScriptedInput().PointerDown(2, 270, 480).PointerUp(3, 270, 480);
        using var rt = new Runtime(new RuntimeOptions
        {
            Input = new JournalInput(script),
            Presenter = new JournalPresenter(),
            SceneFolders = [folder.Path],
            TemplateFolders = [folder.Path],
        });
        rt.Scenes.Load("Old", LoadMode.Additive);
        var button = Button(Canvas().Transform, Vector2.Zero, new Vector2(200, 100));
        var onButton = button.Object.AddComponent<Stage>();
        onButton.Label = "button";
        button.OnClick.Add(new MethodBinding(onButton, nameof(Stage.Click)));
        var doomed = new SceneObject("Doomed").AddComponent<Stage>();
        doomed.Label = "doomed";
        // Created after doomed, so doomed has already had its update when the driver destroys it
        // in frame 3.
        var driver = new SceneObject("Driver").AddComponent<Stage>();
        driver.Label = "driver";
        driver.OnUpdateDo = self =>
        {
            if (Time.FrameCount == 2)
            {
                // Everything asked for in frame 2 comes due in frame 3.
                rt.Scenes.Unload("Old");
                rt.Scenes.Load("New", LoadMode.Additive);
                self.StartRoutine(Stage.AfterPhysicsStep());
                self.StartRoutine(Stage.NextFrame());
                self.Transform.LocalMoveTo(Vector3.One, 10f).OnUpdated(() => Stage.Add("tween"));
            }
            // The object stays until the end of the frame, which comes before drawing: the
            // expected list has doomed.OnUpdate and doomed.OnDestroy, but no doomed.OnGui.
            if (Time.FrameCount == 3) Behaviour.Destroy(doomed.Object);
        };

        // One physics step per frame.
        for (int i = 0; i < 3; i++) rt.Step(Clock.FixedDelta);

        // The whole list is compared, so an extra line fails as surely as a missing one. The old
        // stage has no update here because its scene is torn down before the hooks run.
        Assert.Equal([
            "3:input (clock at frame 2)",              // 1. input, 2. then time
            "3:old.OnDestroy", "3:new.OnCreate",         // 3. scene operations: teardown first, then loads
            "3:routine after the physics step",          // 4. fixed steps
            "3:new.OnStart",                             // 5. first-frame hooks
            "3:button.Click",                            // 6. UI events, then per-frame hooks in creation order
            "3:button.OnUpdate", "3:doomed.OnUpdate", "3:driver.OnUpdate", "3:new.OnUpdate",
            "3:routine a frame later",                   // 7. frame waits
            "3:tween",                                   // 8. tweens
            "3:doomed.OnDestroy",                        // 9. end of frame
            "3:draw world and UI",                       // 10. the host draws, then the GUI pass
            "3:button.OnGui", "3:driver.OnGui", "3:new.OnGui",
        ], Stage.Journal.Where(l => l.StartsWith("3:", StringComparison.Ordinal)));
        // A failing click binding is logged instead of thrown, so a clean run needs this check as
        // well.
        Assert.Empty(log.Errors);
    }
}
