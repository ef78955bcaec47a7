using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Mathematics;
using Rookshot.Engine.Presentation;

namespace Rookshot.Game.birds;

/// <summary>
/// A chainable helper for one particle effect: summon a copy of the template, colour it, play it and
/// let it go when its cycle is over. <see cref="SummonEffect"/> comes first; the rest work on its copy.
/// </summary>
public sealed class VFX
{
    private ParticleSystem? _ps;
    private SceneObject _vfxPrefab = null!;
    private SceneObject? _vfxInstantiated;

    public VFX(SceneObject vfxPrefab) => VfxPrefab = vfxPrefab;

    public SceneObject VfxPrefab
    {
        get => _vfxPrefab;
        private set => _vfxPrefab = value;
    }

    /// <summary>Copies the template at the point, unrotated, at the scene root, and keeps the copy.</summary>
    public VFX SummonEffect(Vector3 pos)
    {
        _vfxInstantiated = SceneObject.Instantiate(_vfxPrefab, pos, Quaternion.Identity);
        _ps = _vfxInstantiated.GetComponent<ParticleSystem>();
        return this;
    }

    public VFX SetSartColor(Color color)
    {
        _ps!.StartColor = color;
        return this;
    }

    /// <summary>Tints the copy's own particle material.</summary>
    public VFX SetMaterialColor(Color color)
    {
        _ps!.Material.color = color;
        return this;
    }

    public void PlayAndDestroy()
    {
        var ps = _ps!;
        ps.Play();
        SceneObject.Destroy(ps.Object, ps.Duration);
    }
}
