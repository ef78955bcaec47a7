using System.Globalization;
using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Interface;
using Rookshot.Engine.Mathematics;
using Rookshot.Engine.Presentation;
using Rookshot.Engine.Services;
using Rookshot.Engine.Tweening;
using Rookshot.Game.birds;
using Rookshot.Game.game;
using Rookshot.Game.services;

namespace Rookshot.Game.ui;

/// <summary>
/// The HUD over a level: the current and next level numbers, the progress bar that moves on every
/// kill, a short-lived praise popup, and the pause and restart operations for its buttons.
/// </summary>
public sealed class InGameUI : Behaviour
{
    /// <summary>The state of one progress tween: the tweened value and what to do on arrival.</summary>
    // A kill's tween of the bar, with its callbacks made once: kills come in play. Tweens may
    // overlap, so each has its own; one stopped with the UI is left to the collector.
    private sealed class ProgressTween
    {
        public float currentValue;
        public readonly InGameUI owner;
        public Action? action;

        public ProgressTween(InGameUI owner)
        {
            this.owner = owner;
            Update = () => owner._progressbar!.Value = currentValue;
            Done = () =>
            {
                var then = action;
                action = null;
                owner._progressTweens.Push(this);
                then?.Invoke();
            };
        }

        public Action Update { get; }

        public Action Done { get; }
    }

    private readonly Stack<ProgressTween> _progressTweens = new(4);

    /// <summary>How much of its colour the praise popup keeps while it covers a living crow.</summary>
    public const float CoveringAlpha = 0.2f;

    /// <summary>How fast (per second) the popup fades to and from <see cref="CoveringAlpha"/>.</summary>
    private const float FadeRate = 8f;

    private readonly List<Graphic> _perfectGraphics = new(4);
    private readonly List<Color> _perfectColors = new(4);
    private float _perfectFade = 1f;
    private Canvas? _canvas;

    /// <summary>Bar tweens made with the level; kills closer than a second apart make more.</summary>
    private const int ReadyProgressTweens = 2;

    [Serialized] private Text? _levelText;
    [Serialized] private Text? _nextlevelText;
    [Serialized] private RectTransform? _perfectRect;
    [Serialized] private List<SceneObject>? _perfects;
    [Serialized] private Slider? _progressbar;
#pragma warning disable CS0169 // set by scene data or kept for it; no operation reads them
    [Serialized] private Slider? _testSlider;
    [Serialized] private Text? _testText;
    private float _perfectsDuration = 1.35f;
    private SceneObject? _currentPerfect;
    private float _score;
#pragma warning restore CS0169

    public Slider? Progressbar
    {
        get => _progressbar;
        set => _progressbar = value;
    }

    /// <summary>The popup on screen, or null once it is gone.</summary>
    internal SceneObject? CurrentPerfect => _currentPerfect is { IsAlive: true } p ? p : null;

    // One popup is on screen at a time, drawn at random among the kinds: a few of each are kept ready.
    protected override void OnCreate()
    {
        for (int i = 0; i < ReadyProgressTweens; i++) _progressTweens.Push(new ProgressTween(this));
        if (_perfects is null) return;
        for (int i = 0; i < _perfects.Count; i++) Prepare(_perfects[i], 3);
    }

    protected override void OnStart()
    {
        _canvas = Object.GetComponentInParent<Canvas>();
        Reload();
    }

    protected override void OnUpdate()
    {
        // The notice is the engine's: it is told where the buttons leave room.
        if (_canvas is { IsAlive: true } canvas && Runtime is { } rt) rt.Notice.Area = HudSafeArea.InGuiPixels(canvas);
        FadePerfect();
    }

    protected override void OnDestroy()
    {
        if (Runtime is { } rt) rt.Notice.Area = null;
    }

    /// <summary>Whether the praise popup now covers a living crow's body on the screen.</summary>
    internal bool PerfectCoversCrow()
    {
        if (CurrentPerfect is not { } popup || popup.Transform is not RectTransform rect || Camera.Main is not { } camera) return false;
        if (LevelLoop.Instance is not { IsAlive: true } roster) return false;
        var birds = roster.Birds;
        for (int i = 0; i < birds.Count; i++)
        {
            if (birds[i] is not { IsAlive: true } crow) continue;
            var screen = camera.WorldToScreenPoint(crow.Position + LevelLoop.CrowBody);
            if (screen.Z > 0f && rect.ContainsScreenPoint(new Vector2(screen.X, screen.Y))) return true;
        }
        return false;
    }

    private void FadePerfect()
    {
        if (CurrentPerfect is null || _perfectGraphics.Count == 0) return;
        float target = PerfectCoversCrow() ? CoveringAlpha : 1f;
        float step = FadeRate * Time.Delta;
        _perfectFade = _perfectFade < target ? MathF.Min(target, _perfectFade + step) : MathF.Max(target, _perfectFade - step);
        for (int i = 0; i < _perfectGraphics.Count; i++)
        {
            var g = _perfectGraphics[i];
            if (!g.IsAlive) continue;
            var c = _perfectColors[i];
            g.Color = new Color(c.R, c.G, c.B, c.A * _perfectFade);
        }
    }

    public void Reload()
    {
        int level = PlayerPrefsWrapper.PlayedLevel;
        _levelText!.Value = level.ToString(CultureInfo.InvariantCulture);
        _nextlevelText!.Value = ((long)level + 1).ToString(CultureInfo.InvariantCulture);
        _progressbar!.Value = 0f;
    }

    /// <summary>
    /// Moves the bar from where it is to <paramref name="value"/> in 1 s of game time, then runs the
    /// action. Earlier tweens are not cancelled: the latest one's value shows on each frame.
    /// </summary>
    public void SetProgressBarValue(float value, Action action)
    {
        var state = _progressTweens.Count > 0 ? _progressTweens.Pop() : new ProgressTween(this);
        state.currentValue = _progressbar!.Value;
        state.action = action;
        Tween.To(state, static s => s.currentValue, static (s, v) => s.currentValue = v, value, 1f)
            .BindTo(this)
            .OnUpdated(state.Update)
            .OnDone(state.Done);
    }

    /// <summary>Shows a praise popup unless one is on screen (a call meanwhile is dropped, not queued).</summary>
    public void CallPerfect()
    {
        if (_currentPerfect is { IsAlive: true }) return;
        var template = _perfects![Rng.Range(0, _perfects.Count)];
        var copy = Instantiate(template, _perfectRect!.Position, Quaternion.Identity);
        copy.Transform.SetParent(_perfectRect, keepWorldPose: true);
        copy.Transform.LocalScale = Vector3.One;
        // Reduced motion keeps the tweens at zero strength: the random draws, and so everything
        // drawn after them, stay as they would be.
        bool still = GameSettings.ReducedMotion;
        if (copy.Transform is RectTransform rect)
        {
            Tween.Shake(rect, static r => r.AnchoredPosition, static (r, v) => r.AnchoredPosition = v,
                _perfectsDuration, still ? 0f : 30f, vibrato: 10, randomness: 90f, fadeOut: true);
        }
        copy.Transform.PunchScale(still ? Vector3.Zero : new Vector3(0.5f), _perfectsDuration, vibrato: 10, elasticity: 1f);
        _currentPerfect = copy;
        _perfectGraphics.Clear();
        _perfectColors.Clear();
        copy.GetComponentsInChildren(includeInactive: true, _perfectGraphics);
        for (int i = 0; i < _perfectGraphics.Count; i++) _perfectColors.Add(_perfectGraphics[i].Color);
        _perfectFade = 1f;
        FadePerfect();
        Destroy(copy, _perfectsDuration);
    }

    public void Pause() => UIcontroller.Instance!.ShowMenu<PauseMenu>();

    public void Restart()
    {
        GameMonitor.Instance!.Reload();
        RSceneManager.Instance!.ReloadGame();
    }

    private static void ChangeTextValue(Text text, int value, string sufix, string prefix) =>
        text.Value = sufix + value.ToString(CultureInfo.InvariantCulture) + prefix;
}
