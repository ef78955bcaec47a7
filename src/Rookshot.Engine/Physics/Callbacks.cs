/*
 * Passes collision and trigger events to every Behaviour on an object, one runtime.Deliver call
 * each. ContactRecorder asks HasListener first, so it fills a Collision only when somebody can
 * hear it, then calls SendCollision once per object concerned.
 */
using Rookshot.Engine.Core;

namespace Rookshot.Engine.Physics;

/// <summary>Hands physics callbacks to the behaviours of an object through the runtime's error guard.</summary>
internal static class Callbacks
{
    /// <summary>
    /// Kept in static fields and given their argument through Deliver, so sending an event creates
    /// no closure.
    /// </summary>
    private static readonly Action<Behaviour, Collision> s_onCollision = static (b, c) => b.OnCollisionEnter(c);
    private static readonly Action<Behaviour, Collider> s_onTrigger = static (b, c) => b.OnTriggerEnter(c);

    /// <summary>
    /// True for any active, enabled Behaviour, whether or not it overrides a collision callback.
    /// </summary>
    public static bool HasListener(SceneObject o)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b && b.IsActiveAndEnabled) return true;
        }
        return false;
    }

    public static void SendCollision(Runtime runtime, SceneObject o, Collision collision)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b) runtime.Deliver(b, nameof(Behaviour.OnCollisionEnter), s_onCollision, collision);
        }
    }

    /// <summary>To the collider's own object and, when its rigidbody sits elsewhere, to that object too.</summary>
    public static void SendTrigger(Runtime runtime, Collider self, SceneObject? bodyObject, Collider other)
    {
        Send(runtime, self.Object, other);
        // When the rigidbody shares the collider's object, the first send has already reached it;
        // without this test its behaviours would hear the entry twice.
        if (bodyObject is not null && bodyObject != self.Object) Send(runtime, bodyObject, other);
    }

    private static void Send(Runtime runtime, SceneObject o, Collider other)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b) runtime.Deliver(b, nameof(Behaviour.OnTriggerEnter), s_onTrigger, other);
        }
    }
}
