using System.Globalization;
using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Input;
using Rookshot.Engine.Interface;
using Rookshot.Engine.Mathematics;
using Rookshot.Game.services;
using Rookshot.Game.game;
using Rookshot.Game.weapons;

namespace Rookshot.Game.ui;

/// <summary>
/// The settings overlay: volumes, mute, look sensitivity, full screen, anti-aliasing and reduced
/// motion, every one taking effect as it changes. It is not one of the UI controller's menus:
/// opening it over the pause menu leaves that menu open and the game paused. It slides on real
/// time from its rest position to the centre and back; Esc closes it.
/// A bar is pressed or dragged to set its value; − and + step it, and look disabled at the ends.
/// </summary>
public sealed class SettingsPanel : Behaviour
{
    public const int VolumeStep = 10;

    /// <summary>Look speed steps a quarter octave, so 0.25×, 0.5×, 1×, 2×, 4×, 8× and 16× are all on the way.</summary>
    public const int LookStepsPerOctave = 4;

    [Serialized] private Slider? _musicSlider;
    [Serialized] private Text? _musicValue;
    [Serialized] private Slider? _effectsSlider;
    [Serialized] private Text? _effectsValue;
    [Serialized] private Slider? _lookSlider;
    [Serialized] private Text? _lookValue;
    [Serialized] private Text? _muteValue;
    [Serialized] private Text? _fullScreenValue;
    [Serialized] private Text? _antiAliasingValue;
    [Serialized] private Text? _reducedMotionValue;
    [Serialized] private Text? _aimGuideValue;
    [Serialized] private Button? _musicDown;
    [Serialized] private Button? _musicUp;
    [Serialized] private Button? _effectsDown;
    [Serialized] private Button? _effectsUp;
    [Serialized] private Button? _lookDown;
    [Serialized] private Button? _lookUp;


    private readonly SlidingPanel _panel = new(realTime: true);
    private bool _isOpen;
    private long _closedFrame = -1;
    private (int Music, int Effects, int Look, bool Muted, bool FullScreen, bool AntiAliasing, bool ReducedMotion, AimGuideMode AimGuide)? _shown;

    /// <summary>The live panel of the current scenes, if there is one.</summary>
    public static SettingsPanel? Instance => Singleton<SettingsPanel>.Instance is { IsAlive: true } p ? p : null;

    public bool IsOpen => _isOpen;

    /// <summary>Esc belongs to the panel while it is open and in the frame it closed, so the pause menu under it stays.</summary>
    public bool OwnsEscape => _isOpen || _closedFrame == Time.FrameCount;

    protected override void OnCreate() => Singleton<SettingsPanel>.Instance = this;

    protected override void OnStart() => _panel.Capture(Transform);

    protected override void OnDestroy()
    {
        if (Singleton<SettingsPanel>.Instance == this) Singleton<SettingsPanel>.Instance = null;
    }

    public void Open()
    {
        _isOpen = true;
        Refresh(force: true);
        _panel.SlideIn();
    }

    public void Close()
    {
        if (!_isOpen) return;
        _isOpen = false;
        _closedFrame = Time.FrameCount;
        _panel.SlideOut();
    }

    public void MusicDown() => GameSettings.MusicVolume = StepVolume(GameSettings.MusicVolume, -1);

    public void MusicUp() => GameSettings.MusicVolume = StepVolume(GameSettings.MusicVolume, +1);

    public void EffectsDown() => GameSettings.EffectsVolume = StepVolume(GameSettings.EffectsVolume, -1);

    public void EffectsUp() => GameSettings.EffectsVolume = StepVolume(GameSettings.EffectsVolume, +1);

    public void LookDown() => GameSettings.LookSpeedPercent = StepLook(ShownLookPercent(), -1);

    public void LookUp() => GameSettings.LookSpeedPercent = StepLook(ShownLookPercent(), +1);

    public void ToggleMute()
    {
        if (AudioManager.Instance is { IsAlive: true } audio) audio.Muted = !audio.Muted;
    }

    public void ToggleFullScreen() => GameSettings.FullScreen = !GameSettings.FullScreen;

    public void ToggleAntiAliasing() => GameSettings.AntiAliasing = !GameSettings.AntiAliasing;

    public void ToggleReducedMotion() => GameSettings.ReducedMotion = !GameSettings.ReducedMotion;

    /// <summary>Off, then the first three levels, then always, then off again.</summary>
    public void CycleAimGuide() => GameSettings.AimGuide = (AimGuideMode)(((int)GameSettings.AimGuide + 1) % 3);

    /// <summary>The aim guide switch's words for each mode.</summary>
    public static string AimGuideLabel(AimGuideMode mode) => mode switch
    {
        AimGuideMode.Off => "OFF",
        AimGuideMode.Always => "ALWAYS",
        _ => "LEVELS 1-3",
    };

    protected override void OnUpdate()
    {
        if (!_isOpen) return;
        var input = InputState.Current;
        if (input.KeyPressed(Key.Escape))
        {
            Close();
            return;
        }
        if (input.PointerHeld && Runtime?.Ui.PressedButton is { } pressed) Drag(pressed, input.PointerPosition);
        // M, or anything else, may change a setting while the panel is up: it always shows the truth.
        Refresh(force: false);
    }

    /// <summary>The next volume step: to the next multiple of the step, within 0..100.</summary>
    public static int StepVolume(int volume, int direction)
    {
        int next = direction > 0 ? (volume / VolumeStep + 1) * VolumeStep : (volume + VolumeStep - 1) / VolumeStep * VolumeStep - VolumeStep;
        return Math.Clamp(next, 0, 100);
    }

    /// <summary>The next quarter-octave step of a look speed percent, within 25..1800.</summary>
    public static int StepLook(int percent, int direction)
    {
        // Stored percents are rounded: a value within a twentieth of a step counts as on it.
        float steps = MathF.Log2(percent / 100f) * LookStepsPerOctave;
        int k = direction > 0 ? (int)MathF.Floor(steps + 0.05f) + 1 : (int)MathF.Ceiling(steps - 0.05f) - 1;
        return Math.Clamp(LookPercentAtStep(k), GameSettings.MinLookSpeedPercent, GameSettings.MaxLookSpeedPercent);
    }

    /// <summary>Where a look speed sits on its bar: 0 at 0.25×, 1 at 18×, on an even scale in octaves (1× about a third of the way).</summary>
    public static float LookToBar(int percent) =>
        Math.Clamp(MathF.Log2(percent / (float)GameSettings.MinLookSpeedPercent) / s_lookOctaves, 0f, 1f);

    public static int BarToLook(float fraction) =>
        (int)MathF.Round(GameSettings.MinLookSpeedPercent * MathF.Pow(2f, s_lookOctaves * Math.Clamp(fraction, 0f, 1f)));

    /// <summary>
    /// The look speed as the bar and the label show it. An old "LookSensitivity" was a percent of the
    /// tuned gain, a different multiple of holding on each aspect: shown as the look speed that turns
    /// the same on this viewport with the level camera (the look itself applies the old value exactly).
    /// </summary>
    private int ShownLookPercent()
    {
        if (GameSettings.LegacyLookPercent is not { } legacy) return GameSettings.LookSpeedPercent;
        var options = (Runtime ?? Runtime.Current)?.Options;
        float factor = LookGain.TunedOverHolding(options?.ViewportWidth ?? 540, options?.ViewportHeight ?? 960);
        return Math.Clamp((int)MathF.Round(legacy * factor), GameSettings.MinLookSpeedPercent, GameSettings.MaxLookSpeedPercent);
    }

    private static readonly float s_lookOctaves = MathF.Log2(GameSettings.MaxLookSpeedPercent / (float)GameSettings.MinLookSpeedPercent);

    /// <summary>A look speed as a multiple of the default, which holds the scene under the finger.</summary>
    public static string LookLabel(int percent) =>
        (percent / 100f).ToString("0.0", CultureInfo.InvariantCulture) + "×";

    private static int LookPercentAtStep(int k) => (int)MathF.Round(100f * MathF.Pow(2f, k / (float)LookStepsPerOctave));

    private void Drag(Button pressed, Vector2 pointer)
    {
        if (IsBar(_musicSlider, pressed)) GameSettings.MusicVolume = (int)MathF.Round(Fraction(_musicSlider!, pointer) * 100f);
        else if (IsBar(_effectsSlider, pressed)) GameSettings.EffectsVolume = (int)MathF.Round(Fraction(_effectsSlider!, pointer) * 100f);
        else if (IsBar(_lookSlider, pressed)) GameSettings.LookSpeedPercent = BarToLook(Fraction(_lookSlider!, pointer));
    }

    private static bool IsBar(Slider? slider, Button pressed) => slider is not null && pressed.Object == slider.Object;

    /// <summary>How far along the bar, left to right, the pointer is (0..1).</summary>
    private static float Fraction(Slider slider, Vector2 pointer)
    {
        if (slider.Transform is not RectTransform bar || !Matrix4x4.Invert(bar.LocalToWorld, out var toLocal)) return 0f;
        var local = Vector3.Transform(new Vector3(pointer, 0f), toLocal);
        var r = bar.Rect;
        return r.Width <= 0f ? 0f : Math.Clamp((local.X - r.X) / r.Width, 0f, 1f);
    }

    private void Refresh(bool force)
    {
        bool muted = AudioManager.Instance is { IsAlive: true, Muted: true };
        int music = GameSettings.MusicVolume, effects = GameSettings.EffectsVolume, look = ShownLookPercent();
        // A frame with nothing changed writes nothing.
        var shown = (music, effects, look, muted, GameSettings.FullScreen, GameSettings.AntiAliasing, GameSettings.ReducedMotion, GameSettings.AimGuide);
        if (!force && _shown == shown) return;
        _shown = shown;
        Show(_musicSlider, _musicValue, music / 100f, Percent(music));
        Show(_effectsSlider, _effectsValue, effects / 100f, Percent(effects));
        Show(_lookSlider, _lookValue, LookToBar(look), LookLabel(look));
        ShowEnds(_musicDown, _musicUp, music, 0, 100);
        ShowEnds(_effectsDown, _effectsUp, effects, 0, 100);
        ShowEnds(_lookDown, _lookUp, look, GameSettings.MinLookSpeedPercent, GameSettings.MaxLookSpeedPercent);
        ShowSwitch(_muteValue, muted);
        ShowSwitch(_fullScreenValue, GameSettings.FullScreen);
        ShowSwitch(_antiAliasingValue, GameSettings.AntiAliasing);
        ShowSwitch(_reducedMotionValue, GameSettings.ReducedMotion);
        ShowSwitch(_aimGuideValue, GameSettings.AimGuide != AimGuideMode.Off);
        if (_aimGuideValue is not null) _aimGuideValue.Value = AimGuideLabel(GameSettings.AimGuide);
    }

    private static void ShowEnds(Button? down, Button? up, int value, int min, int max)
    {
        if (down is not null) down.LooksDisabled = value <= min;
        if (up is not null) up.LooksDisabled = value >= max;
    }

    private static string Percent(int value) => value.ToString(CultureInfo.InvariantCulture) + " %";

    private static void Show(Slider? slider, Text? text, float fraction, string label)
    {
        if (slider is not null) slider.NormalizedValue = fraction;
        if (text is not null) text.Value = label;
    }

    private static readonly Color s_on = new(0.22f, 0.66f, 0.37f, 1f);
    private static readonly Color s_off = new(0.52f, 0.55f, 0.62f, 1f);

    /// <summary>A switch's label reads ON or OFF and its button, the label's parent, turns green or grey.</summary>
    private static void ShowSwitch(Text? text, bool on)
    {
        if (text is null) return;
        text.Value = on ? "ON" : "OFF";
        if (text.Transform.Parent?.Object.GetComponent<Image>() is { } face) face.Color = on ? s_on : s_off;
    }
}
