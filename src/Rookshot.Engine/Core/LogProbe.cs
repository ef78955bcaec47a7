using Rookshot.Engine.Services;

namespace Rookshot.Engine.Core;

/// <summary>
/// Writes a line to the log when created, on its first frame, every N frames, or when
/// <see cref="Say"/> is called (a button binding). Handy for checking a scene's wiring from data.
/// </summary>
public sealed class LogProbe : Behaviour
{
    [Serialized] private string _text = "probe";
    [Serialized] private bool _onCreate;
    [Serialized] private bool _onStart;
    [Serialized] private int _everyFrames;

    private long _frames;

    public string Text
    {
        get => _text;
        set => _text = value;
    }

    protected internal override void OnCreate()
    {
        if (_onCreate) Log.Info($"{_text}: created");
    }

    protected internal override void OnStart()
    {
        if (_onStart) Log.Info($"{_text}: started");
    }

    protected internal override void OnUpdate()
    {
        _frames++;
        if (_everyFrames > 0 && _frames % _everyFrames == 0) Log.Info($"{_text}: frame {Time.FrameCount}");
    }

    /// <summary>Logs the text; bind buttons to it.</summary>
    public void Say() => Log.Info(_text);
}
