/*
 * Checks that HullProxy thins a mesh to a small set of its own points without shrinking its reach.
 * A cube, already small, must come through with the same vertices in the same order.
 */
using System.Numerics;
using Rookshot.Engine.Shattering;

namespace Rookshot.Engine.Tests.Shattering;

public sealed class HullProxyTests
{
    [Fact]
    public void FewVertices_AreKept()
    {
        var cube = TestMeshes.Cube();

        var hull = HullProxy.Build(cube);

        Assert.Equal(cube.Vertices, hull.Vertices);
    }

    [Fact]
    public void ManyVertices_GiveTheExtremesOfTheMesh()
    {
        var sphere = TestMeshes.Sphere(1f, 12, 16);

        var hull = HullProxy.Build(sphere);

        Assert.InRange(hull.Vertices.Length, 8, HullProxy.MaxPoints);
        // One vertex can be the furthest in several directions, so repeats must have been dropped.
        Assert.Equal(hull.Vertices.Length, hull.Vertices.Distinct().Count());
        Assert.All(hull.Vertices, v => Assert.Contains(v, sphere.Vertices));
        // Reaching as far as the mesh along the axes: a piece resting on its proxy rests where it is drawn.
        foreach (var axis in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            // Exact equality holds because the hull's points are mesh vertices, unrounded.
            Assert.Equal(sphere.Vertices.Max(v => Vector3.Dot(v, axis)), hull.Vertices.Max(v => Vector3.Dot(v, axis)));
        }
    }
}
