using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Physics;
using Rookshot.Engine.Presentation;
using Rookshot.Engine.Services;
using Rookshot.Engine.Tweening;

namespace Rookshot.Game.birds;

/// <summary>
/// Takes the pieces of a shattered prop: gathers them under the "PartContainer" object, lets them
/// fall, pushes them apart, and shrinks them away over 4 s (1 s at full size, then 3 s to nothing).
/// </summary>
public sealed class DestructablePostSplitShatterTool : Behaviour
{
    private const string ContainerTag = "PartContainer";
    private const float MinPush = 0.2f;
    private const float MaxPush = 1.5f;
    private const float HoldSeconds = 1f;
    private const float ShrinkSeconds = 3f;

    /// <summary>Called by the prop's mesh shatter with the pieces, after the split.</summary>
    public void PostSplit(SceneObject[] cuts)
    {
        var propPosition = Transform.Position;
        foreach (var piece in cuts)
        {
            var initer = piece.GetComponent<DestructableObjectIniter>();
            if (initer is not null) Destroy(initer);

            piece.Transform.Position = propPosition;
            // A level without a container leaves the pieces where they are, at the scene root.
            var container = SceneObject.FindWithTag(ContainerTag);
            if (container is not null) piece.Transform.SetParent(container.Transform, keepWorldPose: true);

            var body = piece.GetComponent<Rigidbody>();
            if (body is not null)
            {
                body.IsKinematic = false;
                // Away from the prop: every piece stands at the prop's position, so the direction
                // comes from where its part of the mesh lies, plus a little chance.
                var direction = Vector3.Normalize(MeshCentre(piece) - propPosition + Rng.OnUnitSphere);
                float strength = Rng.Range(MinPush, MaxPush);
                if (float.IsFinite(direction.X)) body.AddImpulse(direction * strength);
            }

            var scale = piece.Transform.LocalScale;
            var doomed = piece;
            Tween.Sequence()
                .Append(piece.Transform.ScaleTo(scale, HoldSeconds))
                .Append(piece.Transform.ScaleTo(Vector3.Zero, ShrinkSeconds))
                .OnDone(() => Destroy(doomed));
        }
    }

    private static Vector3 MeshCentre(SceneObject piece)
    {
        var mesh = piece.GetComponent<MeshFilter>()?.Mesh;
        return mesh is null ? piece.Transform.Position : piece.Transform.TransformPoint(mesh.Bounds.Center);
    }
}
