using Rookshot.Engine.Core;
using Rookshot.Engine.Presentation;

namespace Rookshot.Game.birds;

/// <summary>Removes an effect's object once every particle system in it has finished playing.</summary>
public sealed class EffectSelfRemoval : Behaviour
{
    // Sized when the copy is made (at a load, for stocked effects), so that its start in play does not grow it.
    private readonly List<ParticleSystem> _systems = new(8);

    protected override void OnStart() => Object.GetComponentsInChildren(includeInactive: true, _systems);

    protected override void OnUpdate()
    {
        for (int i = 0; i < _systems.Count; i++)
        {
            if (_systems[i].IsAlive && _systems[i].IsPlaying) return;
        }
        Destroy(Object);
    }
}
