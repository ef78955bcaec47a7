/*
 * Checks that input recorded from a live source plays back the same, and that a recording cut
 * short is still readable. InputRecorder wraps a ScriptedInput and is itself sampled as the
 * source, writing to a file as it goes; ScriptedInput.Parse then turns that file back into a
 * source. Play samples any of these frame by frame into a list, so two sources are compared by
 * comparing their lists.
 */
using System.Numerics;
using Rookshot.Desktop.Replay;
using Rookshot.Engine.Input;

namespace Rookshot.Desktop.Tests.Replay;

public sealed class InputRecorderTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("rookshot-recorder-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Frames count from 1, as in the scripts. The pressed keys are joined into one string so that
    /// the tuples compare by value.
    /// </summary>
    private static List<(bool Pressed, bool Released, bool Held, Vector2 At, string Keys)> Play(IInputSource source, int frames)
    {
        var seen = new List<(bool, bool, bool, Vector2, string)>();
        var sample = new InputSample();
        for (long f = 1; f <= frames; f++)
        {
            // One sample object serves all frames, so what the last frame left in it must go
            // first.
            sample.Clear();
            source.Sample(f, sample);
            seen.Add((sample.PointerPressed, sample.PointerReleased, sample.PointerHeld, sample.PointerPosition, string.Join(",", sample.KeysPressed)));
        }
        return seen;
    }

    /// <summary>
    /// Each call builds a new script, so every play starts at frame 1. Values such as 1/3 and
    /// 123.456789 show whether floats survive the trip through text exactly.
    /// </summary>
    private static ScriptedInput Original() => new ScriptedInput()
        .PointerMove(2, 10.25f, 20.125f)
        .PointerDown(3, 11, 21)
        .PointerMove(4, 1.0f / 3f, 123.456789f)
        .PointerUp(6, 7, 8)
        // A click inside one frame, and a release and new press inside another.
        .PointerDown(8, 50, 60).PointerUp(8, 50, 60)
        .PointerDown(10, 1, 1).PointerUp(12, 2, 2).PointerDown(12, 3, 3).PointerUp(14, 3, 3)
        .PressKey(9, Key.Escape).PressKey(9, Key.W);

    [Fact]
    public void WhatIsRecorded_PlaysBackFrameByFrameAsTheOriginalDid()
    {
        var path = Path.Combine(_dir, "r.jsonl");
        List<(bool, bool, bool, Vector2, string)> live;
        // The recorder must be disposed before the file is read: only then does the recording have
        // its end frame.
        using (var recorder = new InputRecorder(Original(), path))
        {
            recorder.WriteHeader("{\"header\": \"rookshot recording\"}");
            live = Play(recorder, 20);
            recorder.Delta(20, 0.0173f);
        }
        var text = File.ReadAllText(path);
        var replay = ScriptedInput.Parse(text, path);
        // Recording must not alter the input: what passes through the recorder equals the bare
        // script.
        Assert.Equal(Play(Original(), 20), live);
        Assert.Equal(live, Play(replay, 20));
        Assert.True(replay.TryGetDelta(20, out float dt));
        Assert.Equal(0.0173f, dt);
        Assert.Equal(20, replay.EndFrame);
        // Frames where nothing changed write nothing.
        Assert.DoesNotContain("\"frame\": 5,", text, StringComparison.Ordinal);
    }

    [Fact]
    public void ARunKilledMidway_LeavesOnlyWholeLines_UpToTheLastBlockWritten()
    {
        var path = Path.Combine(_dir, "k.jsonl");
        var script = new ScriptedInput();
        // A move in every frame gives the recorder something to write for each one.
        for (int f = 1; f <= 200; f++) script.PointerMove(f, f, f);
        var recorder = new InputRecorder(script, path);
        recorder.WriteHeader("{\"header\": \"rookshot recording\"}");
        Play(recorder, 200);
        // Not disposed: as after a kill, only the blocks already written are in the file.
        using var copy = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var text = new StreamReader(copy).ReadToEnd();
        Assert.EndsWith("\n", text, StringComparison.Ordinal);
        var replay = ScriptedInput.Parse(text, path);
        // Up to 30 of the 200 frames may still be waiting in an unwritten block.
        Assert.InRange(replay.LastFrame, 170, 200);
        Assert.Null(replay.EndFrame);
    }
}
