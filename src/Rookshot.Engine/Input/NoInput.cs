namespace Rookshot.Engine.Input;

/// <summary>An input source that never reports anything.</summary>
public sealed class NoInput : IInputSource
{
    public static readonly NoInput Instance = new();

    public void Sample(long frame, InputSample sample)
    {
    }
}
