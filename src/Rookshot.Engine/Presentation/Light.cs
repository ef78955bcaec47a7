using Rookshot.Engine.Core;
using Rookshot.Engine.Mathematics;

namespace Rookshot.Engine.Presentation;

/// <summary>
/// The sun: light travelling along its object's forward axis, plus the ambient light of the sky
/// (from above) and the ground (from below). Without one the renderer uses a default sun.
/// </summary>
public sealed class Light : Component
{
    [Serialized] private bool _enabled = true;
    [Serialized] private Color _color = new(1f, 0.96f, 0.88f, 1f);
    [Serialized] private float _intensity = 0.8f;
    [Serialized] private Color _skyColor = new(0.6f, 0.64f, 0.7f, 1f);
    [Serialized] private Color _groundColor = new(0.4f, 0.38f, 0.36f, 1f);

    private bool _joined;

    public bool Enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    public bool IsActive => _enabled && IsAlive && Object.ActiveInHierarchy;

    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    public float Intensity
    {
        get => _intensity;
        set => _intensity = value;
    }

    /// <summary>Ambient light on surfaces facing up.</summary>
    public Color SkyColor
    {
        get => _skyColor;
        set => _skyColor = value;
    }

    /// <summary>Ambient light on surfaces facing down.</summary>
    public Color GroundColor
    {
        get => _groundColor;
        set => _groundColor = value;
    }

    internal override void OnAttachedLive() => PresentationRegistry.Join(this, ref _joined);

    internal override void OnMarkedDestroyed() => PresentationRegistry.Leave(this, ref _joined);
}
