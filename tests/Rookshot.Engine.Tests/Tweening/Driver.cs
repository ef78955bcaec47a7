using Rookshot.Engine.Core;

namespace Rookshot.Engine.Tests.Tweening;

/// <summary>A behaviour whose per-frame hook is whatever the test gives it.</summary>
internal sealed class Driver : Behaviour
{
    public Action<Driver>? Update;

    protected internal override void OnUpdate() => Update?.Invoke(this);

    public static Driver On(string name, Action<Driver>? update = null)
    {
        var d = new SceneObject(name).AddComponent<Driver>();
        d.Update = update;
        return d;
    }
}
