using Rookshot.Engine.Core;

namespace Rookshot.Engine.Interface;

/// <summary>Turns the frame's pointer into button clicks before the per-frame hooks run.</summary>
public sealed class UiEventSystem
{
    private readonly Runtime _runtime;

    internal UiEventSystem(Runtime runtime) => _runtime = runtime;

    internal void Process()
    {
        _ = _runtime;
    }
}
