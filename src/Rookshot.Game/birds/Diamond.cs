using Rookshot.Engine.Core;
using Rookshot.Engine.Physics;
using Rookshot.Game.services;

namespace Rookshot.Game.birds;

/// <summary>A pickup collected by whatever enters its trigger, the player or a shell alike.</summary>
public sealed class Diamond : PickUpable
{
    [Serialized] private SceneObject? _vfx;

    protected override void OnCreate() => Prepare(_vfx);

    protected override void OnTriggerEnter(Collider other)
    {
        PickUp(Object, _vfx!, Transform.Position, true);
        AudioManager.Instance?.Play(nameof(AudioManager.Sounds.Success));
    }
}
