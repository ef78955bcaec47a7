using System.Numerics;
using Rookshot.Engine.Presentation;

namespace Rookshot.Game.birds;

/// <summary>
/// The meshes of crows, arrows and diamonds, built in code in one faceted low-poly look and named for
/// scene data: "mesh:crowBody", "mesh:crowHead", "mesh:crowBeak", "mesh:crowWingL", "mesh:crowWingR",
/// "mesh:crowTail", "mesh:lightArrow", "mesh:hintArrow", "mesh:diamond". Crow parts are sized for
/// a crow whose feet are at its origin, facing +z, about 1 m tall before its random size.
/// </summary>
public static class BirdModels
{
    public static void Register()
    {
        Mesh.Register("crowBody", CrowBody);
        Mesh.Register("crowHead", CrowHead);
        Mesh.Register("crowBeak", CrowBeak);
        Mesh.Register("crowWingL", () => CrowWing(left: true));
        Mesh.Register("crowWingR", () => CrowWing(left: false));
        Mesh.Register("crowTail", CrowTail);
        Mesh.Register("lightArrow", () => DownArrow("lightArrow", shaftHalf: 0.05f, shaftTop: 0.42f, headHalf: 0.13f, headHeight: 0.2f));
        Mesh.Register("hintArrow", () => DownArrow("hintArrow", shaftHalf: 0.11f, shaftTop: 0.95f, headHalf: 0.3f, headHeight: 0.42f));
        Mesh.Register("diamond", Diamond);
    }

    /// <summary>An egg of a body around (0, 0.22, 0), longer than it is tall.</summary>
    public static Mesh CrowBody() => new LowPolyMesh()
        .Blob(new Vector3(0f, 0.22f, 0f), new Vector3(0.19f, 0.2f, 0.32f), segments: 8, rings: 5)
        .Build("crowBody");

    public static Mesh CrowHead() => new LowPolyMesh()
        .Blob(Vector3.Zero, new Vector3(0.14f, 0.135f, 0.155f), segments: 7, rings: 4)
        .Build("crowHead");

    /// <summary>A four-sided beak from its base at the origin to a point 0.21 m ahead, slightly hooked down.</summary>
    public static Mesh CrowBeak() => new LowPolyMesh()
        .Pyramid(
        [
            new Vector3(-0.05f, 0.045f, 0f), new Vector3(0.05f, 0.045f, 0f),
            new Vector3(0.05f, -0.05f, 0f), new Vector3(-0.05f, -0.05f, 0f),
        ], new Vector3(0f, -0.03f, 0.21f))
        .Build("crowBeak");

    /// <summary>
    /// A spread wing from the shoulder at the origin, out along −x (left) or +x (right) and swept back;
    /// the crow's rest pose folds it back along the body by a yaw of ∓90°.
    /// </summary>
    public static Mesh CrowWing(bool left)
    {
        float s = left ? -1f : 1f;
        Vector2[] outline =
        [
            new(0f, 0.09f), new(s * 0.26f, 0.08f), new(s * 0.5f, -0.04f),
            new(s * 0.44f, -0.15f), new(s * 0.12f, -0.13f), new(0f, -0.1f),
        ];
        if (!left) Array.Reverse(outline);
        return new LowPolyMesh().Slab(outline, 0f, 0.025f).Build(left ? "crowWingL" : "crowWingR");
    }

    /// <summary>A fan of a tail from its root at the origin back along −z.</summary>
    public static Mesh CrowTail() => new LowPolyMesh()
        .Slab([new(-0.07f, 0.03f), new(0.07f, 0.03f), new(0.15f, -0.36f), new(0f, -0.4f), new(-0.15f, -0.36f)], 0f, 0.05f)
        .Build("crowTail");

    /// <summary>An arrow pointing down with its tip at the origin: a four-sided head under a square shaft.</summary>
    public static Mesh DownArrow(string name, float shaftHalf, float shaftTop, float headHalf, float headHeight)
    {
        var head = new List<Vector3>
        {
            new(-headHalf, headHeight, -headHalf), new(headHalf, headHeight, -headHalf),
            new(headHalf, headHeight, headHalf), new(-headHalf, headHeight, headHalf),
        };
        float shaftBottom = headHeight - 0.01f;
        float mid = (shaftBottom + shaftTop) * 0.5f;
        return new LowPolyMesh()
            .Pyramid(head, Vector3.Zero)
            .Box(new Vector3(0f, mid, 0f), new Vector3(shaftHalf, (shaftTop - shaftBottom) * 0.5f, shaftHalf))
            .Build(name);
    }

    /// <summary>A cut gem about 0.45 m across: a table on a crown over a pointed pavilion, centred near the origin.</summary>
    public static Mesh Diamond()
    {
        var girdle = LowPolyMesh.Ring(8, 0.22f, 0f);
        var table = LowPolyMesh.Ring(8, 0.13f, 0.11f, turnDegrees: 22.5f);
        return new LowPolyMesh()
            .Frustum(girdle, table)
            .Pyramid(girdle, new Vector3(0f, -0.27f, 0f))
            .Build("diamond");
    }
}
