/*
 * Lists the object of each collider that enters, in order, so a test can step first and look for
 * hits afterwards.
 */
using Rookshot.Engine.Core;
using Rookshot.Engine.Physics;

namespace Rookshot.Game.Tests.weapons;

/// <summary>Records what enters its object's triggers.</summary>
internal sealed class TriggerProbe : Behaviour
{
    public List<SceneObject> Entered { get; } = new();

    protected override void OnTriggerEnter(Collider other) => Entered.Add(other.Object);
}
