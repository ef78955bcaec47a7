using Rookshot.Engine.Core;
using Rookshot.Engine.Mathematics;

namespace Rookshot.Engine.Presentation;

/// <summary>
/// How a surface is drawn, written inline in scene data (<c>{"color": [1, 0, 0, 1], "flatShading": true}</c>).
/// Every renderer owns its material; copies of an object get copies of it.
/// </summary>
public sealed class Material
{
    [Serialized] public Color color = Color.White;

    /// <summary>One normal per triangle: the faceted low-poly look, whatever normals the mesh carries.</summary>
    [Serialized] public bool flatShading;

    /// <summary>Drawn in its colour alone, without the light.</summary>
    [Serialized] public bool unlit;

    public Material()
    {
    }

    public Material(Color color) => this.color = color;

    public Material Clone() => new(color) { flatShading = flatShading, unlit = unlit };
}
