namespace Rookshot.Engine.Input;

/// <summary>Feeds the runtime's input once per frame: the desktop window, a script, or a bot.</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="sample"/> for frame <paramref name="frame"/> (the first frame is 1).
    /// Held state and position carry over from the previous call unless changed.</summary>
    void Sample(long frame, InputSample sample);
}
