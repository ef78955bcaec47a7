using Rookshot.Engine.Core;
using Rookshot.Engine.Physics;
using Rookshot.Engine.Shattering;

namespace Rookshot.Game.birds;

/// <summary>
/// Placed on a prop in a level: when the prop is created it swaps the prop's physics for a
/// shatterable body, adds the shattering components with the game's settings and removes itself.
/// </summary>
public sealed class DestructableObjectIniter : Behaviour
{
    // Generation limit 2: a prop shatters once and its pieces (generation 2) never do.
    private const int GenerationLimit = 2;
    private const float RequiredShellSpeed = 3f;

    [Serialized] private int _cuts = 3;
    [Serialized] private SceneObject? _vfxOnShatter;
    [Serialized] private bool _isKinematik;

    protected override void OnCreate()
    {
        var obj = Object;
        var oldBody = obj.GetComponent<Rigidbody>();
        if (oldBody is not null) Destroy(oldBody);
        var oldCollider = obj.GetComponent<Collider>();
        if (oldCollider is not null) Destroy(oldCollider);

        var body = obj.AddComponent<Rigidbody>();
        body.UseGravity = true;
        body.IsKinematic = _isKinematik;
        body.ContinuousCollision = true;

        obj.AddComponent<MeshCollider>().Convex = true;

        var shatter = obj.AddComponent<MeshShatter>();
        shatter.GenerationLimit = GenerationLimit;
        shatter.Cuts = _cuts;
        shatter.FillCuts = true;
        shatter.NotifyPostSplit = true;

        obj.AddComponent<CutFaceMapping>();

        // The prop's data may carry one already, with the sound it makes.
        var onCollision = obj.GetComponent<ShatterOnCollision>() ?? obj.AddComponent<ShatterOnCollision>();
        onCollision.requiredVelocity = RequiredShellSpeed;
        onCollision.VfxOnShatter = _vfxOnShatter;

        obj.AddComponent<DestructablePostSplitShatterTool>();

        Destroy(this);
    }
}
