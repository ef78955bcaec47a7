using Rookshot.Engine.Core;
using Rookshot.Engine.Scenes;

namespace Rookshot.Desktop;

/// <summary>Runs the game without a window: a fixed 1/60 s per frame, as fast as it can, never touching raylib.</summary>
internal static class HeadlessHost
{
    public const float FrameDelta = 1f / 60f;

    public static int Run(ProgramOptions options)
    {
        var input = Boot.ScriptedOrNone(options);
        using var runtime = Boot.CreateRuntime(options, input, HeadlessPresenter.Instance);
        runtime.Scenes.Load(options.StartScene, LoadMode.Single);
        for (long frame = 1; options.Frames is null || frame <= options.Frames; frame++)
        {
            runtime.Step(FrameDelta);
        }
        return 0;
    }
}
