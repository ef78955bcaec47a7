using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Game.birds.utils;

namespace Rookshot.Game.birds;

/// <summary>
/// The shared step of every pickup: show the pickup effect, gather it under the level's effect holder
/// (the object tagged "VFXcollector") and remove the picked item.
/// </summary>
public abstract class PickUpable : Behaviour
{
    private static readonly string s_holderTag = Utils.Tags.VFXcollector.ToString();

    private Transform? _parentForVfx;

    /// <summary>Room the holder keeps for effects, so a pickup in play does not grow its list of children.</summary>
    private const int HolderRoom = 8;

    protected override void OnStart()
    {
        _parentForVfx = SceneObject.FindWithTag(s_holderTag)?.Transform;
        _parentForVfx?.ReserveChildren(HolderRoom);
    }

    /// <summary>The effect is not removed here: its template ends and removes itself.</summary>
    public virtual void PickUp(SceneObject item, SceneObject vfxPickUp, Vector3 VfxPosition, bool needToDestroyPickUpItem)
    {
        // Physics runs before first-frame hooks, so a pickup touched in its very first frame looks now.
        _parentForVfx ??= SceneObject.FindWithTag(s_holderTag)?.Transform;
        var copy = Instantiate(vfxPickUp, VfxPosition, Quaternion.Identity);
        copy.Transform.SetParent(_parentForVfx, keepWorldPose: true);
        if (needToDestroyPickUpItem) Destroy(item);
    }
}
