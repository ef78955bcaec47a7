/*
 * Fills the name tables for built-in meshes and the default font through a single module
 * initializer. Each mesh name is paired with a lambda that calls a shape builder, so registering
 * runs no builder, while the font is given as a file path.
 */
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Rookshot.Engine.Interface;

namespace Rookshot.Engine.Presentation;

/// <summary>Names the built-in meshes and the shipped font for scene data as soon as the engine is loaded.</summary>
internal static class PresentationAssets
{
    /// <summary>
    /// The runtime calls this before other code of the module first runs, so no setup call is
    /// needed.
    /// </summary>
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "Only names factories; nothing is built until a scene asks for it, and every runtime needs them.")]
    internal static void Register()
    {
        Mesh.Register("cube", static () => MeshShapes.Cube());
        Mesh.Register("sphere", static () => MeshShapes.Sphere());
        Mesh.Register("cylinder", static () => MeshShapes.Cylinder());
        Mesh.Register("capsule", static () => MeshShapes.Capsule());
        Mesh.Register("cone", static () => MeshShapes.Cone());
        Mesh.Register("plane", static () => MeshShapes.Plane());
        Mesh.Register("quad", static () => MeshShapes.Quad());
        Font.Register(Font.DefaultName, "fonts/DejaVuSans.ttf");
    }
}
