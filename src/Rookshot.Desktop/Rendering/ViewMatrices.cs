using System.Numerics;
using Rookshot.Engine.Presentation;

namespace Rookshot.Desktop.Rendering;

/// <summary>
/// A camera's matrices for OpenGL. Our world is left-handed (+z ahead); GL's eye space is right-handed
/// and looks along -z, so the view mirrors z. Matrices are built in System.Numerics' row-vector
/// convention and transposed into raylib's layout on the way out.
/// </summary>
internal readonly struct ViewMatrices
{
    public ViewMatrices(Camera camera, float aspect)
    {
        var view = camera.WorldToCameraMatrix * Matrix4x4.CreateScale(1f, 1f, -1f);
        float near = MathF.Max(camera.NearClip, 1e-4f);
        float far = MathF.Max(camera.FarClip, near + 1e-3f);
        var projection = camera.Orthographic
            ? Orthographic(camera.OrthographicSize * aspect, camera.OrthographicSize, near, far)
            : Perspective(camera.FieldOfView, aspect, near, far);
        View = Matrix4x4.Transpose(view);
        Projection = Matrix4x4.Transpose(projection);
        var rotation = camera.Transform.Rotation;
        Position = camera.Transform.Position;
        Right = Vector3.Transform(Vector3.UnitX, rotation);
        Up = Vector3.Transform(Vector3.UnitY, rotation);
        Forward = Vector3.Transform(Vector3.UnitZ, rotation);
    }

    /// <summary>World to GL eye space, in raylib's layout.</summary>
    public Matrix4x4 View { get; }

    /// <summary>GL projection (depth -1..1), in raylib's layout.</summary>
    public Matrix4x4 Projection { get; }

    public Vector3 Position { get; }

    public Vector3 Right { get; }

    public Vector3 Up { get; }

    public Vector3 Forward { get; }

    private static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDegrees * (MathF.PI / 360f));
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / (near - far), -1f,
            0f, 0f, 2f * far * near / (near - far), 0f);
    }

    private static Matrix4x4 Orthographic(float halfWidth, float halfHeight, float near, float far) => new(
        1f / halfWidth, 0f, 0f, 0f,
        0f, 1f / halfHeight, 0f, 0f,
        0f, 0f, -2f / (far - near), 0f,
        0f, 0f, -(far + near) / (far - near), 1f);
}
