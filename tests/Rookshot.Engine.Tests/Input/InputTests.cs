/*
 * Checks scripted input from the JSON lines of a script to the state a game reads. Some tests give
 * the parsed script to a runtime and step it, one Step per script frame, counting from 1; others
 * call Sample directly or look only at the parse error. Pressed and released flags last one frame,
 * while held state, position and stick values carry over until a later line changes them. The
 * order of Step calls and assertions therefore matters.
 */
using System.Numerics;
using Rookshot.Engine.Input;
using Rookshot.Tests;

namespace Rookshot.Engine.Tests.Input;

public class InputTests
{
    [Fact]
    public void ScriptedPointer_IsPressedHeldReleased_AndIsTheFirstTouch()
    {
        var script = ScriptedInput.Parse("""
            {"frame": 2, "pointer": "down", "x": 100, "y": 200}
            {"frame": 3, "pointer": "move", "x": 110, "y": 190}
            {"frame": 5, "pointer": "up", "x": 110, "y": 190}
            {"frame": 5, "key": "W"}
            """, "script");
        using var t = new TestRuntime();
        t.Runtime.Input.Source = script;
        var input = t.Runtime.Input;

        // Frame 1 comes before the first script line, so the pointer is up and there is no touch.
        t.Step();
        Assert.False(input.PointerHeld || input.PointerPressed);
        Assert.Equal(0, input.TouchCount);
        t.Step();
        Assert.True(input.PointerPressed && input.PointerHeld);
        Assert.Equal(new Vector2(100, 200), input.PointerPosition);
        Assert.Equal(TouchPhase.Began, input.GetTouch(0).Phase);
        t.Step();
        Assert.False(input.PointerPressed);
        // The delta is the new position minus the last one: (110 - 100, 190 - 200) = (10, -10).
        Assert.Equal(new Vector2(10, -10), input.PointerDelta);
        Assert.Equal(new Touch(0, new Vector2(110, 190), new Vector2(10, -10), TouchPhase.Moved), input.GetTouch(0));
        t.Step();
        // Frame 4 has no line in the script. The pointer stays down where it was, so the touch
        // goes on without moving.
        Assert.Equal(TouchPhase.Stationary, input.GetTouch(0).Phase);
        t.Step();
        Assert.True(input.PointerReleased && !input.PointerHeld);
        Assert.True(input.KeyPressed(Key.W));
        // The touch is still listed in the frame of its release, so that a reader can see the
        // Ended phase; it is gone one frame later.
        Assert.Equal(TouchPhase.Ended, input.GetTouch(0).Phase);
        t.Step();
        Assert.False(input.KeyPressed(Key.W) || input.PointerReleased);
        Assert.Equal(0, input.TouchCount);
    }

    [Fact]
    public void ScriptedKeyHold_IsPressedOnce_HeldUntilItsUp_AndAPlainKeyLineIsOnlyAPress()
    {
        var script = ScriptedInput.Parse("""
            {"frame": 1, "key": "Left", "state": "down"}
            {"frame": 2, "key": "Left", "state": "down"}
            {"frame": 3, "key": "Left", "state": "up"}
            {"frame": 3, "key": "H"}
            """, "script");
        using var t = new TestRuntime();
        t.Runtime.Input.Source = script;
        var input = t.Runtime.Input;
        t.Step();
        Assert.True(input.KeyPressed(Key.Left) && input.KeyHeld(Key.Left));
        t.Step();
        // A second "down" of a key already down is no second press.
        Assert.False(input.KeyPressed(Key.Left));
        Assert.True(input.KeyHeld(Key.Left));
        t.Step();
        Assert.False(input.KeyHeld(Key.Left));
        // A key line without a state presses the key for that frame alone, so H is no longer held
        // in frame 4.
        Assert.True(input.KeyPressed(Key.H));
        t.Step();
        Assert.False(input.KeyHeld(Key.H));
    }

    [Fact]
    public void ScriptedPad_PressesHoldsAndSticks_AndIsTheLastDeviceUsed()
    {
        var script = ScriptedInput.Parse("""
            {"frame": 1, "pad": "A"}
            {"frame": 2, "pad": "RightTrigger", "state": "down"}
            {"frame": 2, "stick": [0.5, -2]}
            {"frame": 3, "key": "Tab"}
            {"frame": 4, "pad": "RightTrigger", "state": "up"}
            """, "script");
        using var t = new TestRuntime();
        t.Runtime.Input.Source = script;
        var input = t.Runtime.Input;
        t.Step();
        // Like a plain key line, a pad line without a state counts as pressed and held in its own
        // frame, and is up again in the next.
        Assert.True(input.PadPressed(PadButton.A) && input.PadHeld(PadButton.A));
        Assert.Equal(InputDevice.Pad, input.LastDevice);
        t.Step();
        Assert.False(input.PadHeld(PadButton.A));
        Assert.True(input.PadPressed(PadButton.RightTrigger));
        // A stick value past the end is held at the end.
        Assert.Equal(new Vector2(0.5f, -1f), input.PadLook);
        t.Step();
        Assert.True(input.PadHeld(PadButton.RightTrigger) && !input.PadPressed(PadButton.RightTrigger));
        // The trigger is still held from frame 2, but holding is not fresh use: the Tab press in
        // frame 3 makes the keyboard the last device.
        Assert.Equal(InputDevice.Keyboard, input.LastDevice);
        t.Step();
        Assert.False(input.PadHeld(PadButton.RightTrigger));
        // No stick line follows frame 2, so the stick keeps its value two frames later.
        Assert.Equal(new Vector2(0.5f, -1f), input.PadLook);
    }

    [Fact]
    public void DownAndUpInOneFrame_IsBothPressedAndReleased()
    {
        using var t = new TestRuntime();
        // Both events fall in frame 1. The press must still show although the pointer is up again
        // by the end of the frame, or a quick tap would be lost.
        t.Input.PointerDown(1, 5, 5).PointerUp(1, 5, 5);
        t.Step();
        Assert.True(t.Runtime.Input.PointerPressed && t.Runtime.Input.PointerReleased && !t.Runtime.Input.PointerHeld);
    }

    [Theory]
    [InlineData("{\"frame\": 1, \"key\": \"Wat\"}", "script:1: unknown key \"Wat\"")]
    [InlineData("{\"frame\": 1, \"key\": \"H\", \"state\": \"tap\"}", "script:1: unknown key state \"tap\" (down, up)")]
    [InlineData("{\"frame\": 1, \"pad\": \"X\"}", "script:1: unknown pad button \"X\"")]
    [InlineData("{\"frame\": 1, \"stick\": [1]}", "script:1: \"stick\" is [x, y], each -1..1")]
    [InlineData("\n{\"frame\": 1, \"pointer\": \"hover\", \"x\": 1, \"y\": 1}", "script:2: unknown pointer action \"hover\"")]
    [InlineData("{\"pointer\": \"down\", \"x\": 1, \"y\": 1}", "script:1: \"frame\" (a whole number) is missing")]
    [InlineData("{\"frame\": 0, \"key\": \"W\"}", "script:1: frame 0 is before the first frame (1)")]
    [InlineData("{\"frame\": 1, \"pointer\": \"down\"}", "script:1: a pointer line needs \"x\" and \"y\"")]
    [InlineData("not json", "script:1:")]
    [InlineData("{\"frame\": 1, \"pointer\": \"down\", \"x\": 1e30, \"y\": 1}", "script:1: \"x\" = \"1e30\" is out of range (within ±1000000)")]
    [InlineData("{\"frame\": 1, \"pointer\": \"down\", \"x\": 1, \"y\": -1000001}", "script:1: \"y\" = \"-1000001\" is out of range")]
    [InlineData("{\"frame\": 1, \"pointer\": \"down\", \"x\": 1e400, \"y\": 1}", "script:1: \"x\" must be a number, found \"1e400\"")]
    [InlineData("{\"frame\": 1, \"pointer\": \"down\", \"x\": \"12\", \"y\": 1}", "script:1: \"x\" must be a number")]
    [InlineData("{\"frame\": 1, \"dt\": -0.01}", "script:1: \"dt\" must be a number of seconds from 0 to 10")]
    [InlineData("{\"frame\": 1, \"dt\": \"fast\"}", "script:1: \"dt\" must be a number")]
    [InlineData("{\"frame\": 0, \"dt\": 0.01}", "script:1: frame 0 is before the first frame (1)")]
    [InlineData("{\"frame\": 9, \"end\": 1}", "script:1: \"end\" can only be true")]
    // Half a last line is forgiven only in a recording, and only when nothing follows it.
    [InlineData("{\"frame\": 1, \"key\": \"W\"}\n{\"frame\": 2, \"poi", "script:2:")]
    [InlineData("{\"header\": \"rookshot recording\"}\n{\"frame\": 2, \"poi\n", "script:2:")]
    [InlineData("{\"header\": \"rookshot recording\"}\n{\"frame\": 2, \"poi\n{\"frame\": 3, \"key\": \"W\"}", "script:2:")]
    public void BrokenScript_NamesTheLineAndTheFault(string text, string message)
    {
        var e = Assert.Throws<FormatException>(() => ScriptedInput.Parse(text, "script"));
        // Comparing the start alone lets a row stop early, as "script:1:" does for text that is
        // not JSON.
        Assert.StartsWith(message, e.Message);
    }

    /// <summary>
    /// The limits themselves are accepted: 1000000 passes here, while -1000001 is refused in the
    /// test above.
    /// </summary>
    [Theory]
    [InlineData(1e6f)]
    [InlineData(-1e6f)]
    [InlineData(0.5f)]
    public void CoordinatesWithinAMillion_AreTaken(float x)
    {
        using var t = new TestRuntime();
        // Invariant formatting matters, because a culture with a decimal comma would write 0.5 as
        // 0,5 and break the JSON.
        var script = ScriptedInput.Parse(FormattableString.Invariant($"{{\"frame\": 1, \"pointer\": \"down\", \"x\": {x}, \"y\": 2}}"), "script");
        var sample = new InputSample();
        script.Sample(1, sample);
        Assert.Equal(new System.Numerics.Vector2(x, 2f), sample.PointerPosition);
    }

    [Theory]
    [InlineData("{\"frame\": 1, \"key\": \"LONG\"}")]
    [InlineData("{\"frame\": 1, \"pointer\": \"LONG\", \"x\": 1, \"y\": 1}")]
    [InlineData("{\"frame\": 1, \"pointer\": \"down\", \"x\": \"LONG\", \"y\": 1}")]
    public void AnErrorLine_QuotesAtMost200CharactersOfTheScript(string template)
    {
        // LONG becomes 5000 copies of Q, put in turn in a key, a pointer action and a coordinate.
        var e = Assert.Throws<FormatException>(() => ScriptedInput.Parse(template.Replace("LONG", new string('Q', 5000), StringComparison.Ordinal), "script"));
        // Counting Q measures the quoted part, as the rest of the message has no capital Q. The
        // count must equal the limit exactly, so quoting too little fails as well.
        Assert.Equal(ScriptedInput.MaxQuoted, e.Message.Count(c => c == 'Q'));
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void ARecording_SkipsItsHeader_KeepsTimeStepsAndEnd_AndDropsAHalfWrittenLastLine()
    {
        var script = ScriptedInput.Parse("""
            {"header": "rookshot recording", "seed": 3}
            {"frame": 1, "dt": 0.0213}
            {"frame": 2, "pointer": "down", "x": 10, "y": 20}
            {"frame": 2, "dt": 0.016}
            {"frame": 40, "end": true}
            {"frame": 41, "pointer": "do
            """, "script");
        Assert.True(script.HasHeader);
        Assert.True(script.TryGetDelta(1, out float first));
        Assert.Equal(0.0213f, first);
        // A frame without a "dt" line returns false, so the caller can tell a missing time step
        // from one of zero.
        Assert.False(script.TryGetDelta(3, out _));
        Assert.Equal(40, script.EndFrame);
        // The half-written line for frame 41 is dropped whole; had its frame number been kept,
        // this would be 41.
        Assert.Equal(40, script.LastFrame);
        var sample = new InputSample();
        // Frame 2 is sampled without frame 1 before it, so Sample does not need to start at the
        // first frame.
        script.Sample(2, sample);
        Assert.True(sample.PointerPressed);
        Assert.Equal(new Vector2(10, 20), sample.PointerPosition);
    }
}
