using System.Globalization;
using Rookshot.Engine.Core;
using Rookshot.Engine.Mathematics;
using Rookshot.Engine.Physics;
using Rookshot.Engine.Services;
using Rookshot.Engine.Shattering;

namespace Rookshot.Game.birds;

/// <summary>
/// A second way to break a prop: an explosion reported through <see cref="Receive"/> shatters it
/// where the line from the explosion reaches it. Entry points for an explosion source or for
/// bindings in scene data; nothing in the game calls them itself.
/// </summary>
public class ShatterOnExplosion : Behaviour
{
    private const float RayLength = 100f;

    /// <summary>Least explosion force that shatters.</summary>
    [Serialized] public float requiredVelocity = 1f;

    /// <summary>Seconds after starting before explosions count.</summary>
    [Serialized] public float cooldownTime = 0.5f;

    protected float timeSinceInstantiated;

    private MeshShatter? shatterTool;
    private Rigidbody? rb;

    /// <summary>Carried for the scene data.</summary>
    [Serialized] public LayerMask layer;

    /// <summary>The audio manager's sound heard when an explosion shatters this prop (none when empty).</summary>
    [Serialized] public string? audioNameOnShatter;

    protected override void OnCreate()
    {
        shatterTool = GetComponent<MeshShatter>();
        rb = GetComponent<Rigidbody>();
    }

    protected override void OnUpdate() => timeSinceInstantiated += Time.Delta;

    /// <summary>An explosion of this force centred at <paramref name="source"/>.</summary>
    public void Receive(float force, Transform source)
    {
        if (timeSinceInstantiated < cooldownTime) return;
        Log.Info("Receive explosion force: " + force.ToString(CultureInfo.InvariantCulture));
        if (force < requiredVelocity) return;
        var from = source.Position;
        var direction = Transform.Position - from;
        // The ray may start inside the prop and so find nothing: the prop's own position stands in.
        var point = Transform.Position;
        if (direction.LengthSquared() > 0f
            && PhysicsWorld.Raycast(from, System.Numerics.Vector3.Normalize(direction), out var hit, RayLength, LayerMask.Everything))
        {
            point = hit.Point;
        }
        // Kept at creation; a prop set up after this component was created gets it now.
        var tool = shatterTool is { IsAlive: true } ? shatterTool : GetComponent<MeshShatter>();
        if (tool is null) return;
        tool.Shatter(point);
        if (!tool.Object.IsAlive) ShatterOnCollision.PlayShatterSound(audioNameOnShatter);
    }

    /// <summary>Lets physics move the prop.</summary>
    public void EnablePhisycs()
    {
        var body = rb is { IsAlive: true } ? rb : GetComponent<Rigidbody>();
        if (body is not null) body.IsKinematic = false;
    }
}
