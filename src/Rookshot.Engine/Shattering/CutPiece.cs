using System.Numerics;
using Rookshot.Engine.Mathematics;
using Rookshot.Engine.Presentation;

namespace Rookshot.Engine.Shattering;

/// <summary>
/// A mesh being cut: vertex attributes plus, per vertex, the id of the geometric point it stands on,
/// so that vertices split for shading still count as one point when cut edges are joined into loops.
/// </summary>
internal sealed class CutPiece
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<Color> Colors = new();
    public readonly List<int> Points = new();
    public readonly List<int> Triangles = new();

    public int VertexCount => Positions.Count;

    public int TriangleCount => Triangles.Count / 3;

    public void Clear()
    {
        Positions.Clear();
        Normals.Clear();
        Colors.Clear();
        Points.Clear();
        Triangles.Clear();
    }

    public int AddVertex(Vector3 position, Vector3 normal, Color color, int point)
    {
        Positions.Add(position);
        Normals.Add(normal);
        Colors.Add(color);
        Points.Add(point);
        return Positions.Count - 1;
    }

    public void AddTriangle(int a, int b, int c)
    {
        Triangles.Add(a);
        Triangles.Add(b);
        Triangles.Add(c);
    }

    public Mesh ToMesh(string name, bool withColors, bool recalculateNormals)
    {
        var mesh = new Mesh(name)
        {
            Vertices = Positions.ToArray(),
            Normals = Normals.ToArray(),
            Triangles = Triangles.ToArray(),
            Colors = withColors ? Colors.ToArray() : Array.Empty<Color>(),
        };
        if (recalculateNormals) mesh.RecalculateNormals();
        return mesh;
    }
}
