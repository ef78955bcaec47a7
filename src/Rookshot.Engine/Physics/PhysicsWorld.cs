using System.Numerics;
using Rookshot.Engine.Core;

namespace Rookshot.Engine.Physics;

/// <summary>The runtime's physics world.</summary>
public sealed class PhysicsWorld : IDisposable
{
    private readonly Runtime _runtime;

    internal PhysicsWorld(Runtime runtime) => _runtime = runtime;

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>One fixed step.</summary>
    internal void Step(float dt)
    {
        _ = _runtime;
        _ = dt;
    }

    /// <summary>Contact and trigger callbacks gathered during the step, on the main thread.</summary>
    internal void DeliverEvents()
    {
    }

    public void Dispose()
    {
    }
}
