using Rookshot.Engine.Core;

namespace Rookshot.Game.birds;

/// <summary>Owns one <see cref="VFX"/> for the effect template set in the scene data.</summary>
public sealed class VFXcaster : Behaviour
{
    [Serialized] private SceneObject? _VFXprefab;
    private VFX? _VFX;

    protected override void OnStart() => _VFX = new VFX(_VFXprefab!);

    public VFX? GetVFX() => _VFX;
}
