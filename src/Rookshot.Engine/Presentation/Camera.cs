using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Mathematics;

namespace Rookshot.Engine.Presentation;

/// <summary>
/// A view into the world from its object's position along its forward axis (+z), with +x to the
/// right and +y up on the screen. Screen points are viewport pixels from the bottom-left; their z is
/// the distance in front of the camera. Perspective cameras carry an orthographic size too (some
/// game code derives scales from it).
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    [Serialized] private bool _enabled = true;
    [Serialized] private float _fieldOfView = 60f;
    [Serialized] private bool _orthographic;
    [Serialized] private float _orthographicSize = 5f;
    [Serialized] private float _nearClip = 0.05f;
    [Serialized] private float _farClip = 1000f;
    [Serialized] private Color _backgroundColor = new(0.55f, 0.72f, 0.88f, 1f);

    private bool _joined;

    /// <summary>The first active, enabled camera (in creation order) whose object is tagged "MainCamera", or null.</summary>
    public static Camera? Main => Runtime.Current is { } rt ? FindMain(rt) : null;

    public static Camera? FindMain(Runtime runtime)
    {
        Camera? best = null;
        var cameras = PresentationRegistry.For(runtime).Cameras;
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (!c.IsActive || c.Object.Tag != MainCameraTag) continue;
            if (best is null || c.CreationIndex < best.CreationIndex) best = c;
        }
        return best;
    }

    public bool Enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    /// <summary>Enabled, alive and on an object active in the hierarchy.</summary>
    public bool IsActive => _enabled && IsAlive && Object.ActiveInHierarchy;

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = Math.Clamp(value, 0.01f, 179f);
    }

    public bool Orthographic
    {
        get => _orthographic;
        set => _orthographic = value;
    }

    /// <summary>Half the vertical size of the view in world units, as an orthographic view would have it.</summary>
    public float OrthographicSize
    {
        get => _orthographicSize;
        set => _orthographicSize = value;
    }

    public float NearClip
    {
        get => _nearClip;
        set => _nearClip = value;
    }

    public float FarClip
    {
        get => _farClip;
        set => _farClip = value;
    }

    /// <summary>What the picture is cleared to before drawing.</summary>
    public Color BackgroundColor
    {
        get => _backgroundColor;
        set => _backgroundColor = value;
    }

    public int PixelWidth => Object.Runtime?.Options.ViewportWidth ?? Runtime.Current?.Options.ViewportWidth ?? 540;

    public int PixelHeight => Object.Runtime?.Options.ViewportHeight ?? Runtime.Current?.Options.ViewportHeight ?? 960;

    /// <summary>Width over height of the viewport.</summary>
    public float Aspect => (float)PixelWidth / PixelHeight;

    /// <summary>World to camera space (row vectors): +z ahead, +x right, +y up; the object's scale is ignored.</summary>
    public Matrix4x4 WorldToCameraMatrix =>
        Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Transform.Rotation));

    /// <summary>Half extents of the view at distance <paramref name="depth"/> in front of the camera.</summary>
    public Vector2 HalfExtentsAt(float depth)
    {
        float halfHeight = _orthographic ? _orthographicSize : MathF.Tan(_fieldOfView * (MathF.PI / 360f)) * depth;
        return new Vector2(halfHeight * Aspect, halfHeight);
    }

    /// <summary>A screen point (pixels from the bottom-left, z = distance in front) in world space.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var half = HalfExtentsAt(screen.Z);
        float nx = screen.X / PixelWidth * 2f - 1f;
        float ny = screen.Y / PixelHeight * 2f - 1f;
        var local = new Vector3(nx * half.X, ny * half.Y, screen.Z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    /// <summary>A world point on the screen: pixels from the bottom-left, z its distance in front (negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        var half = HalfExtentsAt(local.Z);
        float nx = half.X == 0f ? 0f : local.X / half.X;
        float ny = half.Y == 0f ? 0f : local.Y / half.Y;
        return new Vector3((nx + 1f) * 0.5f * PixelWidth, (ny + 1f) * 0.5f * PixelHeight, local.Z);
    }

    /// <summary>The ray through a screen point, starting on the near plane; the direction is a unit vector.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen)
    {
        var origin = ScreenToWorldPoint(new Vector3(screen, _nearClip));
        var direction = _orthographic ? Transform.Forward : Vector3.Normalize(origin - Transform.Position);
        return (origin, direction);
    }

    internal override void OnAttachedLive() => PresentationRegistry.Join(this, ref _joined);

    internal override void OnMarkedDestroyed() => PresentationRegistry.Leave(this, ref _joined);
}
