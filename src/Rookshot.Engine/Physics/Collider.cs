using Rookshot.Engine.Core;

namespace Rookshot.Engine.Physics;

/// <summary>Base of every collider.</summary>
public abstract class Collider : Component
{
    [Serialized] private bool _isTrigger;

    public bool IsTrigger
    {
        get => _isTrigger;
        set => _isTrigger = value;
    }
}
