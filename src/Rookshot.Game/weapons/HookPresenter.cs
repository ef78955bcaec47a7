using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Physics;
using Rookshot.Engine.Presentation;

namespace Rookshot.Game.weapons;

/// <summary>
/// Shows the aim marker on the hookable wall the view is centred on, facing out of the wall. Close to
/// the camera the marker shrinks, so that it never covers more than a set share of the view.
/// </summary>
public sealed class HookPresenter : Behaviour
{
    [Serialized] private SceneObject? _presentVfx;
    [Serialized] private Transform? _hookLineRendereStartPoint;
    [Serialized] private LineRenderer? _lineRenderer;
    /// <summary>The marker's width on screen, at the top of its pulse, as a share of the view's short side at most.</summary>
    [Serialized] private float _maxScreenShare = 0.25f;
    private SceneObject? _presenter;
    private Vector3[]? _lineRendererPoints;
    // The marker's own scale belongs to its pulse, so the fit to the view scales the parts under it.
    private Transform[] _parts = [];
    private Vector3[] _partScales = [];
    private float _markerRadius;

    /// <summary>The marker instance, made before the first frame.</summary>
    internal SceneObject? Marker => _presenter;

    /// <summary>The marker's width on screen as a share of the view's short side at most.</summary>
    public float MaxScreenShare => _maxScreenShare;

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
            MeasureMarker(_presenter.Transform);
        }
        UnPresent();
    }

    public void Present(RayHit hit)
    {
        if (_presenter is null || !_presenter.IsAlive) return;
        _presenter.SetActive(true);
        _presenter.Transform.Position = hit.Point;
        _presenter.Transform.Forward = hit.Normal;
        FitToView(hit.Point);
    }

    public void UnPresent()
    {
        if (_presenter is not null && _presenter.IsAlive) _presenter.SetActive(false);
        if (_lineRenderer is not null) _lineRenderer.Enabled = false;
    }

    /// <summary>
    /// The parts under the marker, their scales, and how far the marker at full size reaches from its
    /// centre across its face, in metres (it is made unturned, so its face lies in x and y).
    /// </summary>
    private void MeasureMarker(Transform marker)
    {
        int n = marker.ChildCount;
        _parts = new Transform[n];
        _partScales = new Vector3[n];
        _markerRadius = 0f;
        for (int i = 0; i < n; i++)
        {
            var part = marker.GetChild(i);
            _parts[i] = part;
            _partScales[i] = part.LocalScale;
            foreach (var filter in part.Object.GetComponentsInChildren<MeshFilter>())
            {
                if (filter.Mesh is not { } mesh) continue;
                var b = mesh.Bounds;
                var scale = filter.Transform.LossyScale;
                var offset = filter.Transform.Position - marker.Position;
                float reach = MathF.Max(MathF.Max(MathF.Abs(b.Min.X), MathF.Abs(b.Max.X)) * scale.X, MathF.Max(MathF.Abs(b.Min.Y), MathF.Abs(b.Max.Y)) * scale.Y);
                _markerRadius = MathF.Max(_markerRadius, reach + new Vector2(offset.X, offset.Y).Length());
            }
        }
    }

    /// <summary>Shrinks the marker's parts where the marker at full size would be wider on screen than its share of the view.</summary>
    private void FitToView(Vector3 point)
    {
        float factor = 1f;
        var camera = Camera.Main;
        if (camera is not null && !camera.Orthographic && _markerRadius > 0f)
        {
            var view = camera.Transform;
            float depth = Vector3.Dot(point - view.Position, view.Forward);
            if (depth > 0f)
            {
                var half = camera.HalfExtentsAt(depth);
                float shortHalf = MathF.Min(half.X, half.Y);
                factor = MathF.Min(1f, _maxScreenShare * shortHalf / _markerRadius);
            }
        }
        for (int i = 0; i < _parts.Length; i++)
        {
            if (_parts[i].IsAlive) _parts[i].LocalScale = _partScales[i] * factor;
        }
    }
}
