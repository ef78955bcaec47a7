using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Physics;
using Rookshot.Engine.Presentation;

namespace Rookshot.Game.weapons;

/// <summary>Shows the aim marker on the hookable wall the view is centred on, facing out of the wall.</summary>
public sealed class HookPresenter : Behaviour
{
    [Serialized] private SceneObject? _presentVfx;
    [Serialized] private Transform? _hookLineRendereStartPoint;
    [Serialized] private LineRenderer? _lineRenderer;
    private SceneObject? _presenter;
    private Vector3[]? _lineRendererPoints;

    /// <summary>The marker instance, made before the first frame.</summary>
    internal SceneObject? Marker => _presenter;

    /// <summary>Where a rope line would start (kept for one; the rope stays hidden).</summary>
    public Transform? RopeStartPoint => _hookLineRendereStartPoint;

    protected override void OnStart()
    {
        // The rope points are kept for a rope line; nothing draws one yet.
        _lineRendererPoints = new Vector3[2];
        if (_presentVfx is not null)
        {
            _presenter = Instantiate(_presentVfx, Transform.Position, Quaternion.Identity);
            _presenter.Transform.SetParent(Transform, keepWorldPose: true);
        }
        UnPresent();
    }

    public void Present(RayHit hit)
    {
        if (_presenter is null || !_presenter.IsAlive) return;
        _presenter.SetActive(true);
        _presenter.Transform.Position = hit.Point;
        _presenter.Transform.Forward = hit.Normal;
    }

    public void UnPresent()
    {
        if (_presenter is not null && _presenter.IsAlive) _presenter.SetActive(false);
        if (_lineRenderer is not null) _lineRenderer.Enabled = false;
    }
}
