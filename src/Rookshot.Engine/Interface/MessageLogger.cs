using Rookshot.Engine.Core;
using Rookshot.Engine.Services;

namespace Rookshot.Engine.Interface;

/// <summary>Writes its text to the log when <see cref="Write"/> is called: a button can be wired in scene data before its real handler exists.</summary>
public sealed class MessageLogger : Component
{
    [Serialized] private string _text = "";

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    public void Write() => Log.Info(_text);
}
