using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Rookshot.Engine.Core;
using Rookshot.Engine.Presentation;

namespace Rookshot.Engine.Physics;

/// <summary>
/// The convex hull of a mesh's vertices (in its object's local space, so off-centre meshes such as
/// shattered pieces work). Without a mesh of its own it takes the object's <see cref="MeshFilter"/> mesh.
/// Only convex hulls are supported: a concave mesh collides as its hull.
/// </summary>
public sealed class MeshCollider : Collider
{
    /// <summary>Hulls above this many points are resampled; the solver's support search walks every point.</summary>
    private const int MaxHullPoints = 300;

    [Serialized] private Mesh? _mesh;
    [Serialized] private bool _convex = true;

    // Not scene data: set at run time for pieces, whose collider mesh is a handful of their points.
    private Mesh? _massMesh;
    private Mesh? _builtFrom;
    private int _builtVersion;
    private Mesh? _builtMass;
    private int _builtMassVersion;
    private RigidBodyShape? _hull;
    private Vector3 _hullCenterOfMass;
    private float _hullVolume;

    /// <summary>The mesh whose hull collides; null means the object's mesh filter's mesh.</summary>
    public Mesh? Mesh
    {
        get => _mesh;
        set { _mesh = value; ShapeChanged(); }
    }

    /// <summary>
    /// A closed mesh in the collider's frame whose solid gives the body its centre and inertia, while
    /// the hull of <see cref="Mesh"/>'s points collides; null weighs the hull itself. A shattered piece
    /// collides as a few of its points and turns like the whole piece. Not copied with the collider.
    /// </summary>
    public Mesh? MassMesh
    {
        get => _massMesh;
        set { _massMesh = value; ShapeChanged(); }
    }

    /// <summary>Kept for scene data; every mesh collider is convex.</summary>
    public bool Convex
    {
        get => _convex;
        set => _convex = value;
    }

    private MeshFilter? _filter;

    private Mesh? SourceMesh
    {
        get
        {
            if (_mesh is not null) return _mesh;
            // Asked on every sync and ray: keep the filter rather than look it up each time.
            if (_filter is null || !_filter.IsAlive) _filter = Object.GetComponent<MeshFilter>();
            return _filter?.Mesh;
        }
    }

    internal override bool SourceChanged()
    {
        var source = SourceMesh;
        return source != _builtFrom || (source is not null && source.Version != _builtVersion)
            || _massMesh != _builtMass || (_massMesh is not null && _massMesh.Version != _builtMassVersion);
    }

    internal override RigidBodyShape? GetBaseShape(Vector3 scale, out ShapePlacement placement)
    {
        var source = SourceMesh;
        if (SourceChanged()) BuildHull(source);
        placement = default;
        if (_hull is null) return null;
        placement.Linear = JMatrix.CreateScale(scale.X, scale.Y, scale.Z);
        placement.HasLinear = true;
        placement.LocalCenterOfMass = _hullCenterOfMass;
        placement.Volume = _hullVolume * MathF.Abs(scale.X * scale.Y * scale.Z);
        return _hull;
    }

    private void BuildHull(Mesh? source)
    {
        _builtFrom = source;
        _builtVersion = source?.Version ?? 0;
        _builtMass = _massMesh;
        _builtMassVersion = _massMesh?.Version ?? 0;
        _hull = null;
        if (source is null || source.Vertices.Length == 0) return;
        if (_massMesh is { } solid && TryBuildWeighedHull(source.Vertices, solid)) return;
        var unique = new HashSet<Vector3>(source.Vertices);
        var points = new List<JVector>(unique.Count);
        foreach (var v in unique) points.Add(v);
        if (points.Count > MaxHullPoints) points = ShapeHelper.SampleHull(points, 3);
        if (points.Count >= 4)
        {
            try
            {
                var cloud = new PointCloudShape(points);
                cloud.CalculateMassInertia(out _, out var com, out float volume);
                if (volume > 1e-12f && float.IsFinite(volume))
                {
                    _hull = cloud;
                    _hullCenterOfMass = com;
                    _hullVolume = volume;
                    return;
                }
            }
            catch (InvalidOperationException)
            {
                // A flat or degenerate cloud: fall back to a thin box below.
            }
        }
        // Flat meshes (a quad, a sliver) get their bounds with a little thickness.
        var bounds = source.Bounds;
        var size = Vector3.Max(bounds.Size, new Vector3(0.01f));
        var box = new BoxShape(size);
        var placed = new TransformedShape(box, bounds.Center);
        _hull = placed;
        _hullCenterOfMass = bounds.Center;
        _hullVolume = size.X * size.Y * size.Z;
    }

    private bool TryBuildWeighedHull(Vector3[] vertices, Mesh solid)
    {
        if (vertices.Length < 4 || vertices.Length > MaxHullPoints) return false;
        var mass = SolidMass.Of(solid.Vertices, solid.Triangles);
        if (!mass.IsSolid) return false;
        Span<JVector> points = vertices.Length <= 64 ? stackalloc JVector[vertices.Length] : new JVector[vertices.Length];
        for (int i = 0; i < vertices.Length; i++) points[i] = vertices[i];
        _hull = new HullShape(points, mass);
        _hullCenterOfMass = mass.Center;
        _hullVolume = mass.Volume;
        return true;
    }
}
