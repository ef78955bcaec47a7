namespace Rookshot.Engine.Core;

/// <summary>The current runtime's clock, for game code.</summary>
public static class Time
{
    private static Clock Clock => Runtime.Current?.Clock ?? throw new InvalidOperationException("no runtime is running");

    public static float Delta => Clock.Delta;
    public static float UnscaledDelta => Clock.UnscaledDelta;
    public static float FixedDelta => Clock.FixedDelta;

    public static float Scale
    {
        get => Clock.Scale;
        set => Clock.Scale = value;
    }

    /// <summary>Game seconds since start (scaled).</summary>
    public static float Now => (float)Clock.GameTime;

    /// <summary>Real seconds since start.</summary>
    public static float RealTime => (float)Clock.RealTime;

    /// <summary>Game seconds since the current scene set was loaded.</summary>
    public static float SinceSceneLoad => (float)Clock.SinceSceneLoad;

    public static long FrameCount => Clock.FrameCount;

    public static int TargetFrameRate
    {
        get => Clock.TargetFrameRate;
        set => Clock.TargetFrameRate = value;
    }
}
