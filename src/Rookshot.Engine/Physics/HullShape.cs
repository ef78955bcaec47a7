using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Rookshot.Engine.Physics;

/// <summary>
/// The convex hull of a few points, colliding exactly as Jitter's point cloud does, but with mass
/// properties handed in rather than found by sampling the hull's surface (which costs tens of
/// microseconds per shape: most of what a shattered piece's body used to cost).
/// </summary>
internal sealed class HullShape : RigidBodyShape
{
    private readonly VertexSupportMap _support;
    private readonly JVector _interior;
    private readonly Vector3 _boxCenter;
    private readonly Vector3 _boxHalf;
    private readonly SolidMass _mass;

    /// <param name="points">At least one point; their hull is what collides.</param>
    /// <param name="mass">The solid that weighs: its volume, centre and inertia in the points' frame.</param>
    public HullShape(ReadOnlySpan<JVector> points, in SolidMass mass)
    {
        _support = new VertexSupportMap(points);
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        var sum = Vector3.Zero;
        foreach (Vector3 p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
            sum += p;
        }
        // The narrow phase starts from a point inside the hull; the points' average always is.
        _interior = sum / points.Length;
        _boxCenter = (min + max) * 0.5f;
        _boxHalf = (max - min) * 0.5f;
        _mass = mass;
        UpdateWorldBoundingBox();
    }

    public override void SupportMap(in JVector direction, out JVector result) => _support.SupportMap(direction, out result);

    public override void GetCenter(out JVector point) => point = _interior;

    public override void CalculateMassInertia(out JSymmetricMatrix inertia, out JVector com, out float mass)
    {
        inertia = _mass.Inertia;
        com = _mass.Center;
        mass = _mass.Volume;
    }

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        // The local box turned into the world and boxed again: looser than the hull's own, and cheap.
        var r = Matrix4x4.CreateFromQuaternion(orientation);
        var half = new Vector3(
            MathF.Abs(r.M11) * _boxHalf.X + MathF.Abs(r.M21) * _boxHalf.Y + MathF.Abs(r.M31) * _boxHalf.Z,
            MathF.Abs(r.M12) * _boxHalf.X + MathF.Abs(r.M22) * _boxHalf.Y + MathF.Abs(r.M32) * _boxHalf.Z,
            MathF.Abs(r.M13) * _boxHalf.X + MathF.Abs(r.M23) * _boxHalf.Y + MathF.Abs(r.M33) * _boxHalf.Z);
        var center = (Vector3)position + Vector3.Transform(_boxCenter, (Quaternion)orientation);
        box = new JBoundingBox(center - half, center + half);
    }
}
