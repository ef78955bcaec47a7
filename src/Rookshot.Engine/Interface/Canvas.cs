using System.Numerics;
using Rookshot.Engine.Core;

namespace Rookshot.Engine.Interface;

/// <summary>
/// The root of a retained UI drawn over the world. It is laid out in canvas units against a reference
/// resolution (1080 × 1920), scaled to the viewport: the scale blends the width and height ratios by
/// <c>_matchWidthOrHeight</c> (0 width, 1 height, geometrically), so a 9:16 viewport shows exactly the
/// reference. Canvases draw in ascending sort order, ties by creation order; within one, children
/// draw after (over) their parents, in sibling order.
/// </summary>
public sealed class Canvas : Component
{
    [Serialized] private bool _enabled = true;
    [Serialized] private Vector2 _referenceResolution = new(1080f, 1920f);
    [Serialized] private float _matchWidthOrHeight = 0.5f;
    [Serialized] private int _sortOrder;

    private bool _joined;

    public bool Enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    public bool IsActive => _enabled && IsAlive && Object.ActiveInHierarchy;

    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set
        {
            _referenceResolution = value;
            Layout();
        }
    }

    public float MatchWidthOrHeight
    {
        get => _matchWidthOrHeight;
        set
        {
            _matchWidthOrHeight = Math.Clamp(value, 0f, 1f);
            Layout();
        }
    }

    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            _sortOrder = value;
            Object.Runtime?.Ui.SortCanvases();
        }
    }

    /// <summary>Viewport pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            var viewport = Viewport();
            var reference = new Vector2(MathF.Max(_referenceResolution.X, 1f), MathF.Max(_referenceResolution.Y, 1f));
            float sx = viewport.X / reference.X, sy = viewport.Y / reference.Y;
            float t = Math.Clamp(_matchWidthOrHeight, 0f, 1f);
            return MathF.Exp(MathF.Log(sx) * (1f - t) + MathF.Log(sy) * t);
        }
    }

    /// <summary>The canvas in canvas units: the viewport divided by the scale factor.</summary>
    public Vector2 Size => Viewport() / ScaleFactor;

    public RectTransform RectTransform => (Interface.RectTransform)Transform;

    private Vector2 Viewport()
    {
        var options = Object.Runtime?.Options ?? Runtime.Current?.Options;
        return options is null ? new Vector2(540f, 960f) : new Vector2(options.ViewportWidth, options.ViewportHeight);
    }

    /// <summary>Places a root canvas over the viewport; a canvas nested in another one is laid out as a plain rectangle.</summary>
    public void Layout()
    {
        if (Transform.Parent is not null || Transform is not Interface.RectTransform rect || Object.Runtime is null) return;
        rect.PlaceAsCanvasRoot(Viewport(), Size, ScaleFactor);
    }

    internal override void OnAttachedLive()
    {
        if (_joined) return;
        _joined = true;
        // A canvas needs a rectangle at its root; scene data that forgot it still gets one.
        if (Transform is not Interface.RectTransform) Object.ReplaceTransform(typeof(Interface.RectTransform));
        Layout();
        Object.Runtime?.Ui.AddCanvas(this);
    }

    internal override void OnMarkedDestroyed()
    {
        if (!_joined) return;
        _joined = false;
        Object.Runtime?.Ui.RemoveCanvas(this);
    }
}
