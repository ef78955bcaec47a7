using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Mathematics;

namespace Rookshot.Engine.Interface;

/// <summary>
/// The transform of a UI element: a rectangle placed in its parent's rectangle by anchors (fractions
/// of the parent's size), a pivot (the fraction of its own rectangle that sits at its position) and an
/// anchored position (the pivot's offset from the anchor point, in canvas units, y up). It is a
/// transform like any other: local and world positions, scale and rotation apply, and under a canvas
/// world positions are viewport pixels from the bottom-left.
/// </summary>
/// <remarks>
/// The local position is the truth once the element is live; the anchored position is derived from it.
/// Scene data gives <c>_anchoredPosition</c>, which is turned into the local position when the element
/// first joins a live world under its parent.
/// </remarks>
public sealed class RectTransform : Transform
{
    [Serialized] private Vector2 _anchorMin = new(0.5f, 0.5f);
    [Serialized] private Vector2 _anchorMax = new(0.5f, 0.5f);
    [Serialized] private Vector2 _pivot = new(0.5f, 0.5f);
    [Serialized] private Vector2 _anchoredPosition;
    [Serialized] private Vector2 _sizeDelta = new(100f, 100f);

    // Set once the anchored position has become the local position; copies of a live element keep their pose.
    [Serialized] private bool _placed;

    /// <summary>Makes a new object with a rect transform in the current runtime, under <paramref name="parent"/> if given.</summary>
    public static RectTransform Create(string name, Transform? parent = null)
    {
        var obj = new SceneObject(name);
        var rect = (RectTransform)obj.ReplaceTransform(typeof(RectTransform));
        rect._placed = true;
        if (parent is not null) rect.SetParent(parent, keepWorldPose: false);
        return rect;
    }

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set
        {
            var p = AnchoredPosition;
            _anchorMin = value;
            AnchoredPosition = p;
        }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set
        {
            var p = AnchoredPosition;
            _anchorMax = value;
            AnchoredPosition = p;
        }
    }

    /// <summary>Sets both anchors to one point.</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        var p = AnchoredPosition;
        _anchorMin = min;
        _anchorMax = max;
        AnchoredPosition = p;
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set
        {
            var p = AnchoredPosition;
            _pivot = value;
            AnchoredPosition = p;
        }
    }

    /// <summary>The size beyond what the anchors span (with both anchors at one point, the size itself).</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set
        {
            var p = AnchoredPosition;
            _sizeDelta = value;
            AnchoredPosition = p;
        }
    }

    /// <summary>The pivot's offset from the anchor point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            if (!_placed) return _anchoredPosition;
            var p = LocalPosition;
            return new Vector2(p.X, p.Y) - AnchorReference();
        }
        set
        {
            _anchoredPosition = value;
            if (!_placed) return;
            var r = AnchorReference() + value;
            LocalPosition = new Vector3(r.X, r.Y, LocalPosition.Z);
        }
    }

    /// <summary>Width and height in local units.</summary>
    public Vector2 Size
    {
        get
        {
            var parent = ParentRect();
            return new Vector2(parent.Width, parent.Height) * (_anchorMax - _anchorMin) + _sizeDelta;
        }
    }

    /// <summary>The rectangle in local space, relative to the pivot.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The four world corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("room for four corners is needed", nameof(corners));
        var r = Rect;
        var m = LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0f), m);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.YMax, 0f), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0f), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.Y, 0f), m);
    }

    /// <summary>Whether a viewport point (pixels from the bottom-left) lies on the rectangle, grown by <paramref name="padding"/> local units.</summary>
    public bool ContainsScreenPoint(Vector2 point, float padding = 0f)
    {
        if (!Matrix4x4.Invert(LocalToWorld, out var toLocal)) return false;
        var local = Vector3.Transform(new Vector3(point, 0f), toLocal);
        var r = Rect;
        return local.X >= r.X - padding && local.X <= r.XMax + padding && local.Y >= r.Y - padding && local.Y <= r.YMax + padding;
    }

    private Rect ParentRect() => Parent is RectTransform p ? p.Rect : default;

    /// <summary>Where the pivot sits in the parent's local space when the anchored position is zero.</summary>
    private Vector2 AnchorReference()
    {
        var pr = ParentRect();
        var origin = new Vector2(pr.X, pr.Y);
        var size = new Vector2(pr.Width, pr.Height);
        var min = origin + size * _anchorMin;
        var max = origin + size * _anchorMax;
        return min + (max - min) * _pivot;
    }

    /// <summary>The root of a canvas: centred on the viewport, scaled from canvas units to pixels.</summary>
    internal void PlaceAsCanvasRoot(Vector2 viewport, Vector2 canvasSize, float scale)
    {
        _anchorMin = _anchorMax = _pivot = new Vector2(0.5f, 0.5f);
        _sizeDelta = canvasSize;
        _anchoredPosition = Vector2.Zero;
        _placed = true;
        LocalPosition = new Vector3(viewport * 0.5f, 0f);
        LocalRotation = Quaternion.Identity;
        LocalScale = new Vector3(scale, scale, 1f);
    }

    internal override void OnAttachedLive()
    {
        if (_placed) return;
        _placed = true;
        if (Parent is null) return;
        var r = AnchorReference() + _anchoredPosition;
        SetLocalPoseRaw(new Vector3(r.X, r.Y, LocalPosition.Z), LocalRotation, LocalScale);
    }

    internal override void TakeOver(Transform old)
    {
        base.TakeOver(old);
        if (old is not RectTransform r) return;
        _anchorMin = r._anchorMin;
        _anchorMax = r._anchorMax;
        _pivot = r._pivot;
        _anchoredPosition = r._anchoredPosition;
        _sizeDelta = r._sizeDelta;
        _placed = r._placed;
    }
}
