using Rookshot.Engine.Core;

namespace Rookshot.Engine.Tweening;

/// <summary>Advances the runtime's tweens once per frame.</summary>
public sealed class TweenRunner
{
    private readonly Runtime _runtime;

    internal TweenRunner(Runtime runtime) => _runtime = runtime;

    internal void Advance(float delta, float unscaledDelta)
    {
        _ = _runtime;
        _ = delta;
        _ = unscaledDelta;
    }
}
