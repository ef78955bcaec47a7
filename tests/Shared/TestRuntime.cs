using System.Runtime.InteropServices;
using Rookshot.Engine.Core;
using Rookshot.Engine.Input;
using Rookshot.Engine.Services;

namespace Rookshot.Tests;

/// <summary>
/// A frame-stepped runtime for tests: fixed 1/60 s frames (or another fixed length), a seeded random source, a scripted
/// pointer, an in-memory data folder, and a log capture that fails the test on unexpected errors
/// when disposed (call <see cref="ExpectErrors"/> first where errors are the point).
/// </summary>
public sealed class TestRuntime : IDisposable
{
    public const float Frame = 1f / 60f;

    private bool _errorsExpected;

    public TestRuntime(int seed = 1, string? sceneFolder = null, IEnumerable<string>? templateFolders = null, bool debug = false,
        MemoryDataFolder? data = null, int width = 540, int height = 960, IDataFolder? folder = null,
        Rookshot.Engine.Scenes.SceneLibrary? library = null)
    {
        Log = Rookshot.Engine.Services.Log.Capture();
        Input = new ScriptedInput();
        Data = data ?? new MemoryDataFolder();
        var scenes = sceneFolder is null ? Array.Empty<string>() : new[] { sceneFolder };
        Runtime = new Runtime(new RuntimeOptions
        {
            Seed = seed,
            Input = Input,
            // A folder that fails on purpose sits over the in-memory one.
            DataFolder = folder ?? Data,
            SceneFolders = scenes,
            TemplateFolders = templateFolders?.ToArray() ?? scenes,
            Library = library,
            Debug = debug,
            ViewportWidth = width,
            ViewportHeight = height,
        });
    }

    public Runtime Runtime { get; }

    /// <summary>The length of each stepped frame; 1/60 s unless a test plays at another rate.</summary>
    public float FrameSeconds { get; set; } = Frame;

    public ScriptedInput Input { get; }

    /// <summary>The files the runtime keeps (under any failing folder given to it).</summary>
    public MemoryDataFolder Data { get; }

    public LogCapture Log { get; }

    /// <summary>Frames stepped so far (the next step is frame FrameCount + 1).</summary>
    public long FrameCount => Runtime.Clock.FrameCount;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) StepOne();
    }

    /// <summary>Steps until real (unscaled) time has advanced by at least this many seconds.</summary>
    public void StepSeconds(double seconds)
    {
        var end = Runtime.Clock.RealTime + seconds - 1e-9;
        while (Runtime.Clock.RealTime < end) StepOne();
    }

    /// <summary>Steps until the condition holds; fails after the given number of frames.</summary>
    public void StepUntil(Func<bool> condition, int maxFrames = 6000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            StepOne();
        }
        if (!condition()) throw new Xunit.Sdk.XunitException($"condition not met within {maxFrames} frames");
    }

    // Saves run behind the game thread; a test reads the files a frame wrote once that frame is over.
    private void StepOne()
    {
        Runtime.Step(FrameSeconds);
        Runtime.Writes.Flush();
    }

    public void ExpectErrors() => _errorsExpected = true;

    public void Dispose()
    {
        var errors = Log.Errors.ToArray();
        Log.Dispose();
        Runtime.Dispose();
        // Disposed while a test's own failure unwinds: throwing here would replace that failure with
        // this one, and the assertion that says what went wrong would be lost.
        if (Marshal.GetExceptionPointers() != IntPtr.Zero) return;
        if (!_errorsExpected && errors.Length > 0)
            throw new Xunit.Sdk.XunitException("unexpected error lines in the log:\n" + string.Join("\n", errors));
    }
}
