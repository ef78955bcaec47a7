/*
 * Checks how a pointer press finds a button and when it becomes a click. Tests script the pointer
 * by frame number, step the runtime and read the results from a ClickProbe bound to the button, or
 * ask ButtonAt directly which button a point would hit. Points are viewport pixels, while sizes
 * and padding are canvas units, two to a pixel here. A TestRuntime has to be open before Setup or
 * UiBuilder makes objects. The last tests load bindings from scene data, where faulty names are
 * refused.
 */
using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Interface;
using Rookshot.Engine.Mathematics;
using Rookshot.Engine.Scenes;
using Rookshot.Engine.Tests.Scenes;
using Rookshot.Tests;
using static Rookshot.Engine.Tests.Interface.UiBuilder;

namespace Rookshot.Engine.Tests.Interface;

public sealed class ButtonTests
{
    /// <summary>
    /// Scene data in this class names ClickProbe by type, so the assembly has to be registered
    /// before a scene is loaded.
    /// </summary>
    static ButtonTests() => TypeRegistry.Register(typeof(ButtonTests).Assembly);

    // At 540 × 960 a 200 × 100 button in the middle of the canvas covers x 220..320, y 455..505.
    private static readonly Vector2 Centre = new(270, 480);
    private static readonly Vector2 Outside = new(100, 100);

    /// <summary>
    /// The caller must have opened a TestRuntime. The probe sits on an object of its own, so a
    /// click reaches it through the binding and not through the button's object.
    /// </summary>
    private static (Button Button, ClickProbe Probe) Setup()
    {
        var canvas = Canvas();
        var button = Button(canvas.Transform, Vector2.Zero, new Vector2(200, 100));
        var probe = new SceneObject("Probe").AddComponent<ClickProbe>();
        button.OnClick.Add(new MethodBinding(probe, nameof(ClickProbe.Hit)));
        return (button, probe);
    }

    [Fact]
    public void Tap_FiresTheBindingsOnTheRelease_OnceAndBeforeThatFramesUpdates()
    {
        using var t = new TestRuntime();
        var (button, probe) = Setup();
        int events = 0;
        button.Clicked += () => events++;
        t.Input.PointerDown(2, Centre.X, Centre.Y).PointerUp(5, Centre.X, Centre.Y);
        t.Step(4);
        // Frames 1 to 4 have run: the press came in frame 2 and the release is still to come, so
        // nothing has fired.
        Assert.Equal(0, probe.Clicks);
        Assert.True(button.IsPressed);
        t.Step();
        Assert.Equal((1, 1), (probe.Clicks, events));
        // The probe's own update in frame 5 already saw the click. Had clicks been handled after
        // the updates, this would be 6.
        Assert.Equal(5, probe.SeenInUpdateAt);
        Assert.False(button.IsPressed);
        t.Step(5);
        Assert.Equal(1, probe.Clicks);
    }

    /// <summary>
    /// The third row moves from one pixel inside one corner to one pixel inside the opposite
    /// corner: moving while held does not cancel a click as long as both ends are on the button.
    /// </summary>
    [Theory]
    [InlineData(270, 480, 100, 100, 0)] // pressed on it, released off it
    [InlineData(100, 100, 270, 480, 0)] // pressed off it, released on it
    [InlineData(221, 456, 319, 504, 1)] // both inside, near opposite corners
    [InlineData(270, 480, 270, 480, 1)]
    public void Click_NeedsThePressAndTheReleaseOnTheButton(float downX, float downY, float upX, float upY, int clicks)
    {
        using var t = new TestRuntime();
        var (_, probe) = Setup();
        t.Input.PointerDown(1, downX, downY).PointerUp(3, upX, upY);
        t.Step(4);
        Assert.Equal(clicks, probe.Clicks);
    }

    [Fact]
    public void DraggingOffWhileHeld_DropsThePressedLook_AndBackOnRestoresIt()
    {
        using var t = new TestRuntime();
        var (button, probe) = Setup();
        var image = button.GetComponent<Image>()!;
        t.Input.PointerDown(1, Centre.X, Centre.Y).PointerMove(2, Outside.X, Outside.Y).PointerMove(3, Centre.X, Centre.Y).PointerUp(4, Centre.X, Centre.Y);
        t.Step();
        Assert.Equal(new Color(0.75f, 0.75f, 0.75f, 1f), image.DrawColor);
        t.Step();
        Assert.Equal(Color.White, image.DrawColor);
        // Frame 3 brings the pointer back and frame 4 releases it, so leaving the button for a
        // while does not lose the click.
        t.Step(2);
        Assert.Equal(1, probe.Clicks);
        Assert.Equal(Color.White, image.DrawColor);
        // The tint goes into DrawColor alone; the colour set on the image stays as it was.
        Assert.Equal(Color.White, image.Color);
    }

    [Fact]
    public void LooksDisabled_TintsLikeADisabledButton_ButStillClicks_AndShowsThePressWhileHeld()
    {
        using var t = new TestRuntime();
        var (button, probe) = Setup();
        var image = button.GetComponent<Image>()!;
        var disabled = new Color(0.75f, 0.75f, 0.75f, 0.5f);

        button.LooksDisabled = true;
        // The new look shows at once, before a frame has run.
        Assert.Equal(disabled, image.DrawColor);
        t.Input.PointerDown(1, Centre.X, Centre.Y).PointerUp(3, Centre.X, Centre.Y);
        t.Step();
        // The press wins over the disabled look: alpha is back to 1 while the pointer is down.
        Assert.Equal(new Color(0.75f, 0.75f, 0.75f, 1f), image.DrawColor);
        t.Step(3);
        Assert.Equal(1, probe.Clicks);
        Assert.Equal(disabled, image.DrawColor);

        button.LooksDisabled = false;
        Assert.Equal(Color.White, image.DrawColor);
    }

    [Fact]
    public void TheTopmostThingUnderThePointer_TakesThePress()
    {
        using var t = new TestRuntime();
        var canvas = Canvas();
        var below = Button(canvas.Transform, Vector2.Zero, new Vector2(200, 100), "Below");
        var above = Button(canvas.Transform, new Vector2(100, 0), new Vector2(200, 100), "Above");
        var (a, b) = (0, 0);
        below.Clicked += () => a++;
        above.Clicked += () => b++;
        // Above is shifted by 100 units, or 50 pixels, so it covers x 270..370 and Below 220..320.
        // At 300 they overlap and the later sibling wins; at 230 there is only Below.
        Assert.Same(above, t.Runtime.Ui.ButtonAt(new Vector2(300, 480)));
        Assert.Same(below, t.Runtime.Ui.ButtonAt(new Vector2(230, 480)));

        // A later canvas draws on top, and an image there blocks what lies below it.
        var overlay = Canvas();
        overlay.SortOrder = 1;
        var cover = Rect(overlay.Transform, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(100, 100), "Cover");
        var coverImage = cover.Object.AddComponent<Image>();
        // The cover spans 50 pixels around the centre. It is no button, so the answer is null and
        // not the button underneath.
        Assert.Null(t.Runtime.Ui.ButtonAt(new Vector2(270, 480)));
        coverImage.RaycastTarget = false;
        // x = 270 is exactly the left edge of Above, and the edge counts as inside.
        Assert.Same(above, t.Runtime.Ui.ButtonAt(new Vector2(270, 480)));
        overlay.SortOrder = -1;
        coverImage.RaycastTarget = true;
        // The cover can be hit again, so it is the lower sort order alone that puts it behind the
        // buttons.
        Assert.Same(above, t.Runtime.Ui.ButtonAt(new Vector2(270, 480)));
    }

    [Fact]
    public void ALabelOnAButton_PassesThePressToIt()
    {
        using var t = new TestRuntime();
        var (button, probe) = Setup();
        var label = RectTransform.Create("Label", button.Transform);
        // Anchors from corner to corner with no extra size stretch the label over the whole
        // button, so the centre hits the label first.
        label.SetAnchors(Vector2.Zero, Vector2.One);
        label.SizeDelta = Vector2.Zero;
        label.Object.AddComponent<Text>().Value = "Go";
        Assert.Same(button, t.Runtime.Ui.ButtonAt(Centre));
        t.Input.Tap(1, Centre.X, Centre.Y);
        t.Step(4);
        Assert.Equal(1, probe.Clicks);
    }

    [Fact]
    public void UnusableButtons_NeverClick_AndHitPaddingGrowsTheArea()
    {
        using var t = new TestRuntime();
        var (button, probe) = Setup();
        var edge = new Vector2(330, 480); // 10 pixels right of the button: 20 canvas units
        Assert.Null(t.Runtime.Ui.ButtonAt(edge));
        // 25 canvas units are 12.5 pixels, which moves the right edge from 320 to 332.5, past the
        // point at 330.
        button.HitPadding = 25f;
        Assert.Same(button, t.Runtime.Ui.ButtonAt(edge));
        button.Interactable = false;
        Assert.Equal(new Color(0.75f, 0.75f, 0.75f, 0.5f), button.GetComponent<Image>()!.DrawColor);
        Assert.Null(t.Runtime.Ui.ButtonAt(Centre));
        button.Interactable = true;
        button.Object.SetActive(false);
        Assert.Null(t.Runtime.Ui.ButtonAt(Centre));
        button.Object.SetActive(true);
        t.Runtime.FindFirst<Canvas>()!.Enabled = false;
        Assert.Null(t.Runtime.Ui.ButtonAt(Centre));
        t.Input.Tap(1, Centre.X, Centre.Y);
        t.Step(4);
        Assert.Equal(0, probe.Clicks);
    }

    [Fact]
    public void ABindingThatFails_IsLogged_AndTheOthersStillRun()
    {
        // A binding in scene data reads "#object id/component type.method". The probe is listed
        // after the button that refers to it, so references may point forward. Boom comes first,
        // so Hit counts only if the run goes on after an exception.
        using var folder = new Scenes.SceneFolder().Scene("Menu", """
            [ { "name": "Canvas", "components": [ { "type": "RectTransform" }, { "type": "Canvas" } ], "children": [
                { "name": "Next", "components": [ { "type": "RectTransform", "_sizeDelta": [200, 100] }, { "type": "Image" },
                  { "type": "Button", "_onClick": ["#probe/ClickProbe.Boom", "#probe/ClickProbe.Hit"] } ] } ] },
              { "id": "probe", "name": "Probe", "components": [ { "type": "ClickProbe" } ] } ]
            """);
        using var t = new TestRuntime(sceneFolder: folder.Path);
        t.ExpectErrors();
        t.Runtime.Scenes.Load("Menu");
        t.Input.Tap(3, Centre.X, Centre.Y);
        t.Step(6);
        Assert.Equal(1, t.Runtime.FindFirst<ClickProbe>()!.Clicks);
        Assert.Equal(["Probe (ClickProbe.Boom): InvalidOperationException: no next level"], t.Log.Errors);
    }

    /// <summary>
    /// These names belong to real methods on a probe, so a refusal comes from the rule about who
    /// declares them and how visible they are, not from a missing method.
    /// </summary>
    [Theory]
    [InlineData("MarkDestroyed")]  // the engine's, internal
    [InlineData("OnDestroy")]      // a hook
    [InlineData("OnUpdate")]       // a hook the probe overrides
    [InlineData("Secret")]         // the probe's own, not public
    [InlineData("ToString")]
    [InlineData("StopAllRoutines")]  // the shared base's, public
    public void SceneData_BindsOnlyPublicMethodsTheComponentsOwnClassDeclares(string method)
    {
        // With two dollar signs a value needs double braces, which leaves the single braces to the
        // JSON.
        using var folder = new SceneFolder().Scene("Menu", $$"""
            [ { "id": "probe", "name": "Probe", "components": [ { "type": "ClickProbe" } ] },
              { "name": "Button", "components": [ { "type": "Button", "_onClick": ["#probe/ClickProbe.{{method}}"] } ] } ]
            """);
        using var t = new TestRuntime(sceneFolder: folder.Path);

        // The fault shows when the scene is loaded, not at the first click.
        var e = Assert.Throws<SceneFormatException>(() => t.Runtime.Scenes.Load("Menu"));
        Assert.Contains($"ClickProbe has no method \"{method}\"", e.Message);

        // Made in code, such a binding does nothing either.
        var probe = new SceneObject("Probe").AddComponent<ClickProbe>();
        var binding = new MethodBinding(probe, method);
        Assert.False(binding.IsResolvable);
        // An unresolvable binding returns without throwing. The checks below would notice a call
        // that got through: MarkDestroyed by the probe's life, Secret by the count.
        binding.Invoke();
        t.Step();
        Assert.True(probe.IsAlive);
        Assert.Equal(0, probe.Clicks);
        Assert.True(new MethodBinding(probe, nameof(ClickProbe.Hit)).IsResolvable);
    }
}

public sealed class ClickProbe : Behaviour
{
    public int Clicks;
    /// <summary>
    /// Stays -1 until an update has seen a click; frames are counted from 1, so the two cannot be
    /// confused.
    /// </summary>
    public long SeenInUpdateAt = -1;
    private int _seen;

    public void Hit() => Clicks++;

    /// <summary>
    /// Adds 100 so that a wrongly allowed call stands out from ordinary clicks.
    /// </summary>
    internal void Secret() => Clicks += 100;

    public void Boom() => throw new InvalidOperationException("no next level");

    protected internal override void OnUpdate()
    {
        // Without this return the frame number would be overwritten in every update, and the frame
        // of the latest new click would be lost.
        if (Clicks == _seen) return;
        _seen = Clicks;
        SeenInUpdateAt = Time.FrameCount;
    }
}
