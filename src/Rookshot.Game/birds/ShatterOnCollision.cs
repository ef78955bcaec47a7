using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Physics;
using Rookshot.Engine.Services;
using Rookshot.Game.services;

namespace Rookshot.Game.birds;

/// <summary>
/// Asks its prop to shatter where a fast enough shell strikes it, with a medium haptic pulse and
/// the prop's effect. Deaf to hits for <see cref="cooldownTime"/> seconds after it starts.
/// </summary>
public class ShatterOnCollision : Behaviour
{
    private const string ShellTag = "Shell";
    private const string ShatterMessage = "Shatter";

    /// <summary>Least relative speed of a shell hit that shatters.</summary>
    [Serialized] public float requiredVelocity = 1f;

    /// <summary>Seconds after starting before hits count.</summary>
    [Serialized] public float cooldownTime = 0.5f;

    /// <summary>Counted from the start of this copy (not serialized: every piece starts from 0).</summary>
    protected float timeSinceInstantiated;

    /// <summary>The audio manager's sound heard when this prop shatters (none when empty).</summary>
    [Serialized] public string? audioNameOnShatter;

    // Not serialized, so a piece made by a split has no effect of its own.
    private SceneObject? vfxOnShatter;

    public SceneObject? VfxOnShatter
    {
        get => vfxOnShatter;
        set => vfxOnShatter = value;
    }

    protected override void OnUpdate() => timeSinceInstantiated += Time.Delta;

    internal static void PlayShatterSound(string? name)
    {
        if (!string.IsNullOrEmpty(name)) AudioManager.Instance?.PlayVaried(name);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!collision.Object.CompareTag(ShellTag) || !(cooldownTime <= timeSinceInstantiated)) return;
        if (collision.RelativeVelocity.Length() < requiredVelocity) return;
        Haptics.Medium();
        if (vfxOnShatter is not null) Instantiate(vfxOnShatter, Transform.Position, Quaternion.Identity);
        var contacts = collision.Contacts;
        for (int i = 0; i < contacts.Count; i++)
        {
            var contact = contacts[i];
            if (contact.OtherCollider != collision.Collider) continue;
            var target = contact.ThisCollider.Object;
            target.SendMessage(ShatterMessage, contact.Point);
            // A split destroys what it cut; a piece struck again stays whole and stays silent.
            if (!target.IsAlive) PlayShatterSound(audioNameOnShatter);
            break;
        }
    }
}
