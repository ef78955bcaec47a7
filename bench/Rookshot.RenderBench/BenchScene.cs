/*
 * Defines a fixed scene whose layout comes only from indices and constants, so each build gives
 * the same picture. Placement turns a mesh index into a world matrix, and the camera vectors,
 * shape names and mesh count are exposed beside it so that another renderer can draw the same
 * view. Build makes the engine's version: camera and light first, then the meshes, the fountain
 * and the HUD, whose elements go through the Rect helper. It creates no runtime itself, so one
 * must exist before it is called.
 */
using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Interface;
using Rookshot.Engine.Mathematics;
using Rookshot.Engine.Presentation;
using Rookshot.Engine.Scenes;

namespace Rookshot.RenderBench;

/// <summary>The measured scene: 300 meshes in view, a particle fountain of about 200, a HUD panel.</summary>
internal static class BenchScene
{
    /// <summary>
    /// Fills 20 full rows of the 15-column grid in Placement; raising it adds rows further from the
    /// camera.
    /// </summary>
    public const int MeshCount = 300;

    public static readonly string[] Shapes = ["cube", "sphere", "cylinder", "capsule", "cone"];

    /// <summary>The world matrix of mesh i (the same for the bare loop and the engine's objects).</summary>
    public static Matrix4x4 Placement(int i)
    {
        // Columns give x from -7 to 7, rows give z from 6 to 28.8, and y cycles through -1, -0.7
        // and -0.4. Mesh 47, for example, is column 2, row 3, at (-5, -1, 9.6).
        int column = i % 15, row = i / 15;
        var position = new Vector3(-7f + column, -1f + 0.3f * (row % 3), 6f + row * 1.2f);
        // System.Numerics multiplies row vectors, so the leftmost matrix applies first: scale,
        // then turn, then move. In another order the translation would itself be scaled or
        // rotated.
        return Matrix4x4.CreateScale(0.6f) * Matrix4x4.CreateFromYawPitchRoll(i * 0.37f, 0f, 0f) * Matrix4x4.CreateTranslation(position);
    }

    public static Vector3 CameraPosition => new(0f, 3f, -4f);

    public static Vector3 CameraLookAt => new(0f, 0f, 14f);

    public static void Build()
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = CameraPosition;
        camera.Transform.LookAt(CameraLookAt);
        camera.AddComponent<Camera>().FieldOfView = 50f;
        new SceneObject("Sun").AddComponent<Light>().Transform.EulerAngles = new Vector3(50f, -30f, 0f);

        for (int i = 0; i < MeshCount; i++)
        {
            var obj = new SceneObject($"Prop{i}");
            // The matrix is split back into parts instead of repeating the formula, which keeps
            // these objects in line with Placement. The split is clean because the matrix holds
            // only a uniform scale, a rotation and a translation.
            Matrix4x4.Decompose(Placement(i), out var scale, out var rotation, out var position);
            obj.Transform.SetPositionAndRotation(position, rotation);
            obj.Transform.LocalScale = scale;
            obj.AddComponent<MeshFilter>().Mesh = AssetLibrary.Get<Mesh>("mesh", Shapes[i % Shapes.Length]);
            var material = obj.AddComponent<MeshRenderer>().Material;
            // Red takes seven steps and blue five, both from 0.3 to 1, so the colour pair repeats
            // only after 35 meshes.
            material.color = new Color(0.3f + 0.7f * (i % 7) / 6f, 0.4f, 0.3f + 0.7f * (i % 5) / 4f, 1f);
            // Shapes repeat every 5 meshes and shading every 2, so each shape appears both flat
            // and smooth.
            material.flatShading = i % 2 == 0;
        }

        var fountain = new SceneObject("Fountain").AddComponent<ParticleSystem>();
        fountain.Transform.Position = new Vector3(0f, 0f, 8f);
        fountain.Transform.EulerAngles = new Vector3(-90f, 0f, 0f);
        // 100 particles a second living 2 s make 200, exactly the cap set below; changing rate or
        // lifetime alone moves the count away from it.
        fountain.RateOverTime = 100f;
        fountain.StartLifetime = new Vector2(2f, 2f);
        fountain.StartSpeed = new Vector2(3f, 5f);
        fountain.StartSize = new Vector2(0.15f, 0.3f);
        fountain.GravityModifier = 0.5f;
        fountain.MaxParticles = 200;
        fountain.FadeOut = true;
        fountain.SimulationSpace = ParticleSpace.World;

        var canvas = RectTransform.Create("Canvas");
        canvas.Object.AddComponent<Canvas>();
        var panel = Rect(canvas, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(-80f, 300f));
        panel.Object.AddComponent<Image>().Color = new Color(0.1f, 0.12f, 0.2f, 0.75f);
        panel.Object.GetComponent<Image>()!.CornerRadius = 40f;
        var title = Rect(panel, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(-60f, 90f));
        var text = title.Object.AddComponent<Text>();
        text.Value = "Level 7";
        text.FontSize = 72f;
        text.Alignment = TextAnchor.UpperCenter;
        text.Color = Color.White;
        var bar = Rect(panel, Vector2.Zero, new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(-120f, 60f));
        bar.Object.AddComponent<Image>().Color = new Color(0.25f, 0.27f, 0.35f, 1f);
        // The fill is a child of the bar, while the slider sits on the bar and is handed the
        // fill's image.
        var fill = Rect(bar, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        var slider = bar.Object.AddComponent<Slider>();
        slider.Fill = fill.Object.AddComponent<Image>();
        slider.Fill.Color = new Color(0.3f, 0.85f, 0.35f, 1f);
        slider.Value = 0.6f;
        var button = Rect(canvas, new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-60f, 60f), new Vector2(260f, 140f));
        button.Object.AddComponent<Image>().Color = new Color(0.95f, 0.6f, 0.15f, 1f);
        button.Object.AddComponent<Button>();
        var label = Rect(button, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero).Object.AddComponent<Text>();
        label.Value = "Pause";
        label.FontSize = 56f;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = Color.White;
    }

    private static RectTransform Rect(Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        // All elements share one name, so callers must keep the returned reference instead of
        // looking an element up by name.
        var rect = RectTransform.Create("Element", parent);
        rect.SetAnchors(anchorMin, anchorMax);
        rect.Pivot = pivot;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return rect;
    }
}
