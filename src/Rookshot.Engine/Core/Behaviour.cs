using System.Collections;
using Rookshot.Engine.Routines;

namespace Rookshot.Engine.Core;

/// <summary>
/// Base of every component with behaviour. The frame loop calls the hooks; all are optional.
/// </summary>
public abstract class Behaviour : Component
{
    [Serialized] private bool _enabled = true;

    internal bool Created;
    internal bool Started;

    /// <summary>A disabled behaviour gets no first-frame or per-frame hooks.</summary>
    public bool Enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    /// <summary>Alive, enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && IsAlive && Object.ActiveInHierarchy;

    /// <summary>The object was created, or this component was added to a live object.</summary>
    protected internal virtual void OnCreate() { }

    /// <summary>Once, before the behaviour's first frame.</summary>
    protected internal virtual void OnStart() { }

    /// <summary>Every frame while active and enabled.</summary>
    protected internal virtual void OnUpdate() { }

    /// <summary>The immediate-mode GUI pass after drawing.</summary>
    protected internal virtual void OnGui() { }

    protected internal virtual void OnTriggerEnter(Physics.Collider other) { }

    protected internal virtual void OnCollisionEnter(Physics.Collision collision) { }

    /// <summary>The behaviour is being torn down.</summary>
    protected internal virtual void OnDestroy() { }

    /// <summary>Runs the routine at once up to its first wait; the frame loop resumes it later.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var rt = Runtime ?? throw new InvalidOperationException($"{this} is not in a live world");
        return rt.Routines.Start(this, routine);
    }

    public static void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Runtime?.Routines.StopAll(this);

    /// <summary>Copies a template (or any object) into the active scene.</summary>
    public static SceneObject Instantiate(SceneObject original) => SceneObject.Instantiate(original);

    /// <inheritdoc cref="SceneObject.Prepare"/>
    public static void Prepare(SceneObject? template, int count = 1) => SceneObject.Prepare(template, count);

    public static SceneObject Instantiate(SceneObject original, Transform? parent) => SceneObject.Instantiate(original, parent);

    public static SceneObject Instantiate(SceneObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) =>
        SceneObject.Instantiate(original, position, rotation, parent);

    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component => SceneObject.Instantiate(original, parent);

    public static void Destroy(SceneObject? target) => SceneObject.Destroy(target);

    public static void Destroy(SceneObject? target, float seconds) => SceneObject.Destroy(target, seconds);

    public static void Destroy(Component? target) => SceneObject.Destroy(target);

    public static void Destroy(Component? target, float seconds) => SceneObject.Destroy(target, seconds);
}
