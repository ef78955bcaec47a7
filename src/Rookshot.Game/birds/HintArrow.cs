using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Interface;
using Rookshot.Engine.Mathematics;
using Rookshot.Engine.Presentation;
using Rookshot.Engine.Tweening;
using Rookshot.Game.ui;

namespace Rookshot.Game.birds;

/// <summary>
/// A bobbing arrow placed in a level; it goes once the player comes within 2 m of it, and an arrow
/// over a crow goes with its crow. It is drawn only while it sits wholly in the play view the HUD
/// leaves free: an arrow under a button would only be half seen.
/// </summary>
public sealed class HintArrow : Behaviour
{
    private const string PlayerTag = "Player";
    private const float ReachDistance = 2f;

    /// <summary>Canvas units kept between the arrow and the edge of the play view (it moves a little each frame).</summary>
    private const float Margin = 24f;

    private float _startLocalPosY;
    private Transform? _player;
    private Transform? _crow;
    private MeshRenderer? _renderer;
    private MeshFilter? _filter;
    private Canvas? _canvas;

    /// <summary>The local height the bob started from.</summary>
    internal float StartLocalPosY => _startLocalPosY;

    /// <summary>Whether the arrow is drawn (it sits in the play view, clear of the HUD).</summary>
    public bool Drawn => _renderer is null || _renderer.Enabled;

    protected override void OnStart()
    {
        _startLocalPosY = Transform.LocalPosition.Y;
        Transform.LocalMoveYTo(2f, 0.75f).WithLoops(-1, LoopMode.Yoyo);
        _player = SceneObject.FindWithTag(PlayerTag)?.Transform;
        _crow = Transform.Parent?.Object.GetComponentInParent<BirdOnCollision>()?.Transform;
        _renderer = Object.GetComponent<MeshRenderer>();
        _filter = Object.GetComponent<MeshFilter>();
    }

    protected override void OnUpdate()
    {
        if (_crow is not null && !LivesInRoster(_crow))
        {
            Destroy(Object);
            return;
        }
        if (_player is not null && Vector3.Distance(Transform.Position, _player.Position) <= ReachDistance)
        {
            Destroy(Object);
            return;
        }
        if (_renderer is not null)
        {
            bool drawn = InPlayView();
            if (_renderer.Enabled != drawn) _renderer.Enabled = drawn;
        }
    }

    private static bool LivesInRoster(Transform crow) =>
        LevelLoop.Instance is { IsAlive: true } roster ? roster.Holds(crow) : crow.IsAlive;

    private bool InPlayView()
    {
        if (Camera.Main is not { } camera || _filter?.Mesh is not { } mesh) return true;
        if (_canvas is not { IsAlive: true }) _canvas = UIcontroller.Instance?.InGameUI?.Object.GetComponentInParent<Canvas>();
        if (_canvas is not { IsAlive: true } canvas || canvas.Object.Runtime != Runtime) return true;
        if (!ScreenBox(camera, canvas, mesh.Bounds, Transform.LocalToWorld, out var box)) return false;
        var area = HudSafeArea.In(canvas);
        return box.X - Margin >= area.X && box.XMax + Margin <= area.XMax && box.Y - Margin >= area.Y && box.YMax + Margin <= area.YMax;
    }

    /// <summary>The mesh's box as drawn, in canvas units from the centre; false when part of it is behind the eye.</summary>
    public static bool ScreenBox(Camera camera, Canvas canvas, Bounds bounds, Matrix4x4 toWorld, out Rect box)
    {
        box = default;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        var min = bounds.Min;
        var max = bounds.Max;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var screen = camera.WorldToScreenPoint(Vector3.Transform(corner, toWorld));
            if (screen.Z <= camera.NearClip) return false;
            var p = PlayState.ToCanvas(canvas, new Vector2(screen.X, screen.Y));
            x0 = MathF.Min(x0, p.X);
            y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X);
            y1 = MathF.Max(y1, p.Y);
        }
        box = new Rect(x0, y0, x1 - x0, y1 - y0);
        return true;
    }
}
