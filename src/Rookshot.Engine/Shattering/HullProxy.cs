using System.Numerics;
using Rookshot.Engine.Presentation;

namespace Rookshot.Engine.Shattering;

/// <summary>
/// A few points whose convex hull stands in for a mesh's: the mesh's farthest vertex along each of
/// 26 directions (the faces, edges and corners of a cube). Building a convex collider costs about
/// the same for every point it is given, so a shattered piece of a few hundred vertices collides as
/// this proxy; the hull it spans lies inside the piece's own and touches it at those vertices.
/// </summary>
public static class HullProxy
{
    /// <summary>Most points a proxy has.</summary>
    public const int MaxPoints = 26;

    private static readonly Vector3[] s_directions = MakeDirections();

    /// <summary>
    /// A vertex-only mesh for a <see cref="Physics.MeshCollider"/>: the mesh's own vertices when
    /// there are few, else its extreme vertices.
    /// </summary>
    public static Mesh Build(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var vertices = mesh.Vertices;
        if (vertices.Length <= MaxPoints) return new Mesh(mesh.Name + " hull") { Vertices = (Vector3[])vertices.Clone() };
        Span<int> chosen = stackalloc int[MaxPoints];
        int count = 0;
        foreach (var d in s_directions)
        {
            int best = 0;
            float bestDot = float.NegativeInfinity;
            for (int i = 0; i < vertices.Length; i++)
            {
                float dot = Vector3.Dot(vertices[i], d);
                if (dot > bestDot)
                {
                    bestDot = dot;
                    best = i;
                }
            }
            bool seen = false;
            for (int k = 0; k < count && !seen; k++) seen = vertices[chosen[k]] == vertices[best];
            if (!seen) chosen[count++] = best;
        }
        var points = new Vector3[count];
        for (int k = 0; k < count; k++) points[k] = vertices[chosen[k]];
        return new Mesh(mesh.Name + " hull") { Vertices = points };
    }

    private static Vector3[] MakeDirections()
    {
        var result = new List<Vector3>(26);
        for (int x = -1; x <= 1; x++)
        {
            for (int y = -1; y <= 1; y++)
            {
                for (int z = -1; z <= 1; z++)
                {
                    if (x != 0 || y != 0 || z != 0) result.Add(Vector3.Normalize(new Vector3(x, y, z)));
                }
            }
        }
        return result.ToArray();
    }
}
