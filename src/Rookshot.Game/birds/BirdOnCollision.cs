using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Physics;
using Rookshot.Engine.Services;
using Rookshot.Game.services;

namespace Rookshot.Game.birds;

/// <summary>
/// A crow's trigger: a shell entering it kills the crow. Sits on the roster entry itself (the direct
/// child of the crow parent), since the roster drops the transform it is given.
/// </summary>
public sealed class BirdOnCollision : Behaviour
{
    private const string ShellTag = "Shell";
    private const float EffectSeconds = 5f;
    private static readonly Vector3 s_effectLocalPoint = new(0f, 0.0375f, 0f);

    [Serialized] private SceneObject? _birdDestructionVfx;

    protected override void OnCreate() => Prepare(_birdDestructionVfx);

    protected override void OnTriggerEnter(Collider other)
    {
        var shell = other.Object;
        if (!shell.CompareTag(ShellTag)) return;
        Haptics.Light();
        AudioManager.Instance?.Play(GameSounds.CrowHit);
        var effect = Instantiate(_birdDestructionVfx!, Transform.TransformPoint(s_effectLocalPoint), Quaternion.Identity);
        LevelLoop.Instance!.OnCrowKilled(Transform);
        Destroy(shell);
        Destroy(effect, EffectSeconds);
        Destroy(Object);
    }
}
