/*
 * Checks the camera against hand-worked geometry: which camera counts as the main one, how screen
 * points map to world points and rays and back, and how scene data fills its fields. A test first
 * creates a TestRuntime, because its width and height become the screen that the projections
 * divide by. MakeCamera then builds a camera on its own object, and AssertClose compares vectors
 * within a tolerance. Screen points have their origin at the bottom left, and their Z is a depth
 * in front of the camera.
 */
using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Mathematics;
using Rookshot.Engine.Presentation;
using Rookshot.Tests;

namespace Rookshot.Engine.Tests.Presentation;

public sealed class CameraTests
{
    /// <summary>
    /// With no arguments the camera sits at the origin, unrotated, under the tag Camera.Main looks
    /// for, so world and camera space coincide and expected points can be written down directly.
    /// </summary>
    private static Camera MakeCamera(string tag = Camera.MainCameraTag, Vector3? at = null, Vector3? euler = null)
    {
        var obj = new SceneObject("Camera") { Tag = tag };
        obj.Transform.Position = at ?? Vector3.Zero;
        obj.Transform.EulerAngles = euler ?? Vector3.Zero;
        return obj.AddComponent<Camera>();
    }

    [Fact]
    public void NewCamera_HasTheDefaultsTheGameRelies_On()
    {
        using var t = new TestRuntime();
        var cam = MakeCamera();
        Assert.Equal((60f, 5f, 0.05f, false), (cam.FieldOfView, cam.OrthographicSize, cam.NearClip, cam.Orthographic));
    }

    /// <summary>
    /// Both candidates are valid at first, so creation order decides. Each later step removes or
    /// restores one condition (active object, enabled component, existence), and the untagged
    /// camera, though created earliest, is not picked.
    /// </summary>
    [Fact]
    public void Main_IsTheFirstActiveEnabledCameraTaggedMainCamera()
    {
        using var t = new TestRuntime();
        var untagged = MakeCamera(tag: "Untagged");
        var first = MakeCamera();
        var second = MakeCamera();
        Assert.Same(first, Camera.Main);
        first.Object.SetActive(false);
        Assert.Same(second, Camera.Main);
        second.Enabled = false;
        Assert.Null(Camera.Main);
        first.Object.SetActive(true);
        Assert.Same(first, Camera.Main);
        SceneObject.Destroy(first.Object);
        // Destroyed means gone at once, not at the end of the frame.
        Assert.Null(Camera.Main);
        second.Enabled = true;
        Assert.Same(second, Camera.Main);
        Assert.NotSame(untagged, Camera.Main);
    }

    [Theory]
    [InlineData(270, 480, 0, 0, 1)] // the centre of the screen
    [InlineData(540, 480, 1, 0, 1)] // the right edge
    [InlineData(270, 960, 0, 1, 1)] // the top edge
    [InlineData(0, 0, -1, -1, 1)]
    [InlineData(405, 240, 0.5f, -0.5f, 2)]
    public void ScreenToWorldPoint_PutsScreenRightAtPlusX_AndUpAtPlusY(float sx, float sy, float nx, float ny, float depth)
    {
        using var t = new TestRuntime(width: 540, height: 960);
        var cam = MakeCamera();
        // Half the default 60 degree field of view is 30 degrees, so the view's half height is
        // tan(30°) times the depth. For the row (405, 240) at depth 2 that is 1.155 high and 0.650
        // wide, and the factors 0.5 and -0.5 give (0.325, -0.577, 2).
        float halfH = MathF.Tan(30f * MathF.PI / 180f) * depth;
        float halfW = halfH * 540f / 960f;
        var p = cam.ScreenToWorldPoint(new Vector3(sx, sy, depth));
        AssertClose(new Vector3(nx * halfW, ny * halfH, depth), p);
    }

    [Fact]
    public void ScreenToWorldPoint_AtDepth_LiesThatFarAlongAPerspectiveCamerasRay()
    {
        using var t = new TestRuntime();
        var cam = MakeCamera(at: new Vector3(1, 2, 3), euler: new Vector3(20, 135, 0));
        var p = cam.ScreenToWorldPoint(new Vector3(100, 700, 20));
        // Undoing the camera's position and rotation gives camera space, where Z is the distance
        // along the forward axis. The 20 is therefore a depth, not the length of the slanted ray.
        var local = Vector3.Transform(p - cam.Transform.Position, Quaternion.Inverse(cam.Transform.Rotation));
        Assert.Equal(20f, local.Z, 3);
        var (origin, direction) = cam.ScreenPointToRay(new Vector2(100, 700));
        Assert.Equal(1f, direction.Length(), 4);
        AssertClose(Vector3.Normalize(p - cam.Transform.Position), direction);
        // The ray starts on the near plane, not at the camera: the origin's offset, measured along
        // forward, equals NearClip.
        Assert.Equal(cam.NearClip, Vector3.Dot(origin - cam.Transform.Position, cam.Transform.Forward), 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WorldToScreenPoint_UndoesScreenToWorldPoint(bool orthographic)
    {
        using var t = new TestRuntime(width: 540, height: 960);
        var cam = MakeCamera(at: new Vector3(-3, 1, 7), euler: new Vector3(10, 300, 5));
        cam.Orthographic = orthographic;
        foreach (var s in new[] { new Vector3(0, 0, 1), new Vector3(540, 960, 30), new Vector3(123, 456, 7.5f) })
        {
            // Results are in pixels up to 960, so single-precision error is larger than in world
            // units and the tolerance is widened to a hundredth.
            AssertClose(s, cam.WorldToScreenPoint(cam.ScreenToWorldPoint(s)), 1e-2f);
        }
    }

    [Fact]
    public void OrthographicSize_IsHalfTheViewHeight_WhateverTheDepth()
    {
        using var t = new TestRuntime(width: 540, height: 960);
        var cam = MakeCamera();
        cam.Orthographic = true;
        cam.OrthographicSize = 4f;
        // Depths 50 and 3 differ on purpose: without perspective both edges must still lie exactly
        // 4 from the axis. Width follows the aspect ratio, 4 * 540 / 960 = 2.25.
        var top = cam.ScreenToWorldPoint(new Vector3(270, 960, 50));
        var bottom = cam.ScreenToWorldPoint(new Vector3(270, 0, 3));
        Assert.Equal((4f, -4f), (top.Y, bottom.Y));
        Assert.Equal(4f * 540f / 960f, cam.ScreenToWorldPoint(new Vector3(540, 480, 1)).X, 4);
        var (_, direction) = cam.ScreenPointToRay(new Vector2(0, 0));
        AssertClose(Vector3.UnitZ, direction);
    }

    [Fact]
    public void Screen_IsTheViewport()
    {
        using var t = new TestRuntime(width: 1080, height: 1920);
        Assert.Equal((1080, 1920), (Screen.Width, Screen.Height));
    }

    [Fact]
    public void CameraInSceneData_ReadsItsFields()
    {
        using var folder = new Scenes.SceneFolder().Scene("Cam", """
            [ { "name": "Cam", "tag": "MainCamera", "components": [ { "type": "Camera", "_fieldOfView": 42.5, "_orthographicSize": 7,
                "_nearClip": 0.1, "_backgroundColor": [0, 0, 0, 1] } ] } ]
            """);
        using var t = new TestRuntime(sceneFolder: folder.Path);
        t.Runtime.Scenes.Load("Cam");
        t.Step();
        // Camera.Main finds the camera only because the scene data gives its object the MainCamera
        // tag.
        var cam = Camera.Main!;
        Assert.Equal((42.5f, 7f, 0.1f, Color.Black), (cam.FieldOfView, cam.OrthographicSize, cam.NearClip, cam.BackgroundColor));
    }

    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
