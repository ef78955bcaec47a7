using System.Numerics;
using Rookshot.Engine.Presentation;
using Rookshot.Engine.Scenes;
using Rookshot.Game.birds.utils;

namespace Rookshot.Game.weapons;

/// <summary>
/// The weapons' meshes, built in code and named for scene data: "mesh:shell", "mesh:slingshot_frame",
/// "mesh:slingshot_pouch", "mesh:grapple_hook" and "mesh:aim_marker". Sizes are in metres, except
/// the pouch, which lives under the rubber's small-scaled pivot and is sized in its units.
/// </summary>
public static class WeaponModels
{
    public const string Shell = "shell";
    public const string SlingshotFrame = "slingshot_frame";
    public const string SlingshotPouch = "slingshot_pouch";
    public const string GrappleHook = "grapple_hook";
    public const string AimMarker = "aim_marker";

    /// <summary>Radius of the shell mesh; the shell template's sphere collider matches it.</summary>
    public const float ShellRadius = 0.05f;

    public static void Register()
    {
        AssetLibrary.Register("mesh", Shell, static () => BuildShell());
        AssetLibrary.Register("mesh", SlingshotFrame, static () => BuildSlingshotFrame());
        AssetLibrary.Register("mesh", SlingshotPouch, static () => BuildSlingshotPouch());
        AssetLibrary.Register("mesh", GrappleHook, static () => BuildGrappleHook());
        AssetLibrary.Register("mesh", AimMarker, static () => BuildAimMarker());
    }

    /// <summary>A twenty-faced pebble.</summary>
    public static Mesh BuildShell()
    {
        var b = new FacetedMeshBuilder();
        b.Icosahedron(Vector3.Zero, ShellRadius);
        return b.Build(Shell);
    }

    /// <summary>
    /// The Y-shaped frame around its pivot: the handle below, two arms up to the fork tips at
    /// (±0.035, 0.056, 0), where the bands are tied.
    /// </summary>
    public static Mesh BuildSlingshotFrame()
    {
        var b = new FacetedMeshBuilder();
        b.Frustum(new Vector3(0f, -0.125f, 0f), new Vector3(0f, -0.012f, 0f), 0.0095f, 0.0105f, 6);
        b.Prism(new Vector3(0f, -0.125f, 0f), new Vector3(0f, -0.132f, 0f), 0.0085f, 6);
        for (int side = -1; side <= 1; side += 2)
        {
            b.Frustum(new Vector3(0f, -0.02f, 0f), new Vector3(side * 0.034f, 0.048f, 0f), 0.0085f, 0.0065f, 6);
            b.Prism(new Vector3(side * 0.034f, 0.046f, 0f), new Vector3(side * 0.036f, 0.062f, 0f), 0.0068f, 6);
        }
        return b.Build(SlingshotFrame);
    }

    /// <summary>The leather pouch that holds the resting shell, in the rubber's units (about 12 mm each).</summary>
    public static Mesh BuildSlingshotPouch()
    {
        var b = new FacetedMeshBuilder();
        b.Box(new Vector3(0f, 0.3f, 0f), new Vector3(2.4f, 0.45f, 1.5f), Quaternion.Identity);
        b.Box(new Vector3(-1.35f, 0.1f, 0f), new Vector3(0.5f, 0.35f, 1.1f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.45f));
        b.Box(new Vector3(1.35f, 0.1f, 0f), new Vector3(0.5f, 0.35f, 1.1f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.45f));
        return b.Build(SlingshotPouch);
    }

    /// <summary>A three-pronged grapple pointing along +z, its eye at the back.</summary>
    public static Mesh BuildGrappleHook()
    {
        var b = new FacetedMeshBuilder();
        b.Prism(new Vector3(0f, 0f, -0.07f), new Vector3(0f, 0f, 0.04f), 0.0055f, 6);
        b.Frustum(new Vector3(0f, 0f, -0.082f), new Vector3(0f, 0f, -0.07f), 0.011f, 0.008f, 6);
        b.Cone(new Vector3(0f, 0f, 0.04f), new Vector3(0f, 0f, 0.062f), 0.0085f, 6);
        for (int i = 0; i < 3; i++)
        {
            float a = MathF.Tau * i / 3f + MathF.PI * 0.5f;
            var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
            var root = new Vector3(0f, 0f, 0.03f);
            var elbow = dir * 0.03f + new Vector3(0f, 0f, 0.046f);
            var bend = dir * 0.038f + new Vector3(0f, 0f, 0.024f);
            var tip = dir * 0.032f + new Vector3(0f, 0f, 0.008f);
            b.Prism(root, elbow, 0.0042f, 5);
            b.Prism(elbow, bend, 0.0038f, 5);
            b.Cone(bend, tip, 0.0036f, 5);
        }
        return b.Build(GrappleHook);
    }

    /// <summary>A ring with four inward ticks and a centre dot, flat in the xy plane, seen from both sides.</summary>
    public static Mesh BuildAimMarker()
    {
        var b = new FacetedMeshBuilder();
        b.Ring(0.22f, 0.3f, 0f, 16);
        b.Disc(0.045f, 0f, 8);
        for (int i = 0; i < 4; i++)
        {
            float a = MathF.Tau * i / 4f;
            var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
            var side = new Vector3(-dir.Y, dir.X, 0f);
            var outer = dir * 0.22f;
            var inner = dir * 0.12f;
            b.FacingTriangle(outer + side * 0.04f, outer - side * 0.04f, inner, Vector3.UnitZ);
            b.FacingTriangle(outer + side * 0.04f, outer - side * 0.04f, inner, -Vector3.UnitZ);
        }
        return b.Build(AimMarker);
    }
}
