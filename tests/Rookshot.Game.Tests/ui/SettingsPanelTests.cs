/*
 * Drives the settings panel through the scenes that open it, by taps, drags and keys, and checks
 * three results of each change: what the panel shows, what the prefs hold and what the game does
 * with it. Most tests build a runtime, load a scene, open the panel and step 0.3 s so that its
 * slide has ended before a control is used. Input is queued for a frame number and takes effect
 * when the runtime steps to it. The theories at the end need no scene, as they call the panel's
 * static step and bar functions directly.
 */
using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Input;
using Rookshot.Engine.Interface;
using Rookshot.Engine.Presentation;
using Rookshot.Engine.Scenes;
using Rookshot.Engine.Services;
using Rookshot.Game.Tests.Support;
using Rookshot.Game.services;
using Rookshot.Game.ui;
using Rookshot.Tests;

namespace Rookshot.Game.Tests.ui;

public sealed class SettingsPanelTests
{
    /// <summary>
    /// Two frames run after the load so that the scene's objects can be found by name; the caller
    /// owns the runtime and disposes it.
    /// </summary>
    private static TestRuntime StartMenu()
    {
        var t = GameWorld.Assets();
        t.Runtime.Scenes.Load("StartMenuScene", LoadMode.Single);
        t.Step(2);
        return t;
    }

    private static RectTransform PanelRect(TestRuntime t) => (RectTransform)t.The<SettingsPanel>().Transform;

    private static Text Label(TestRuntime t, string buttonName) => t.Named(buttonName + " Label").GetComponent<Text>()!;

    [Fact]
    public void OpenedFromPause_LeavesThePauseMenuOpen_AndSlidesOnRealTime_WhileTheGameStaysStopped()
    {
        using var t = MainScene.Start();
        t.Press(Key.Escape);
        var pause = t.The<PauseMenu>();
        Assert.True(pause.IsOpened);
        t.StepSeconds(0.3);

        t.Tap(t.Named("Settings Button"));
        t.StepSeconds(0.3);

        var panel = t.The<SettingsPanel>();
        Assert.True(panel.IsOpen);
        Assert.Equal(Vector2.Zero, PanelRect(t).AnchoredPosition);
        Assert.True(pause.IsOpened);
        // The scale is still 0 here although the panel has reached its place, so the slide cannot
        // have run on scaled time.
        Assert.Equal(0f, Time.Scale);
        Assert.True(Game.game.GameMonitor.Instance!.IsOnPause);
        Assert.Equal(3, UIcontroller.Instance!.Menus.Count);

        // Esc closes the panel only; the next one resumes the game.
        t.Press(Key.Escape);
        t.StepSeconds(0.3);
        Assert.False(panel.IsOpen);
        // Closed, the panel rests 2200 units below its open position of zero, and 0.3 s is enough
        // for the way back as well.
        Assert.Equal(new Vector2(0, -2200), PanelRect(t).AnchoredPosition);
        Assert.True(pause.IsOpened);
        t.Press(Key.Escape);
        Assert.False(pause.IsOpened);
        Assert.Equal(1f, Time.Scale);
    }

    [Fact]
    public void EveryControl_IsReachedByMouse_AndTakesEffectAtOnce_AndIsStored()
    {
        using var t = StartMenu();
        t.Tap(t.Named("Settings Button"));
        t.StepSeconds(0.3);
        var audio = AudioManager.Instance!;
        var theme = audio.sounds.First(s => s.name == "Theme").source!;
        var shot = audio.sounds.First(s => s.name == "Shot").source!;

        // The look speed reads as a multiple of its default.
        Assert.Equal("1.0×", t.Named("Look Sensitivity Value").GetComponent<Text>()!.Value);
        // Volumes start at 100 and step by ten, so two taps leave the music at 80 and one leaves
        // the effects at 90. One look step up from 100 gives 119.
        t.Tap(t.Named("Music Down"));
        t.Tap(t.Named("Music Down"));
        t.Tap(t.Named("Effects Down"));
        t.Tap(t.Named("Look Sensitivity Up"));
        t.Tap(t.Named("Mute Switch"));
        t.Tap(t.Named("FullScreen Switch"));
        t.Tap(t.Named("AntiAliasing Switch"));
        t.Tap(t.Named("ReducedMotion Switch"));

        Assert.Equal(80, t.Runtime.Prefs.GetInt("MusicVolume"));
        Assert.Equal(90, t.Runtime.Prefs.GetInt("EffectsVolume"));
        Assert.Equal(119, t.Runtime.Prefs.GetInt("LookSpeed"));
        Assert.Equal(1, t.Runtime.Prefs.GetInt("Muted"));
        Assert.Equal(1, t.Runtime.Prefs.GetInt("FullScreen"));
        // Smoothing starts on, so its switch turns it off.
        Assert.Equal(0, t.Runtime.Prefs.GetInt("AntiAliasing"));
        Assert.Equal(1, t.Runtime.Prefs.GetInt("ReducedMotion"));
        // The gains are heard; the volumes stay as the scene set them.
        Assert.Equal(0.8f, theme.Gain);
        Assert.Equal(0.8f, theme.Volume);
        // The theme's gain and volume are both 0.8, so it is the shot, with 0.9 against 0.78, that
        // shows the two are kept apart.
        Assert.Equal(0.9f, shot.Gain);
        Assert.Equal(0.78f, shot.Volume);
        Assert.True(theme.Mute);
        Assert.Equal("80 %", t.Named("Music Value").GetComponent<Text>()!.Value);
        // The stored 119 percent is 1.19 times the default, shown rounded to one decimal.
        Assert.Equal("1.2×", t.Named("Look Sensitivity Value").GetComponent<Text>()!.Value);
        Assert.All(["Mute", "FullScreen", "ReducedMotion"], n => Assert.Equal("ON", Label(t, n + " Switch").Value));
        Assert.Equal("OFF", Label(t, "AntiAliasing Switch").Value);

        t.Tap(t.Named("Done Button"));
        t.StepSeconds(0.3);
        Assert.False(t.The<SettingsPanel>().IsOpen);
    }

    [Fact]
    public void AnOldLookSensitivity_IsShownAsTheLookSpeedThatTurnsTheSame_AndStepsFromThere()
    {
        // The old key is written to the data folder before the runtime is built on it, so the game
        // starts as it would with an existing save.
        var data = new MemoryDataFolder();
        data.WriteAtomically(PrefsStore.FileName, System.Text.Encoding.UTF8.GetBytes("{ \"LookSensitivity\": 100 }"));
        using var t = GameWorld.Assets(data: data);
        t.Runtime.Scenes.Load("StartMenuScene", LoadMode.Single);
        t.Step(2);
        t.Tap(t.Named("Settings Button"));
        t.StepSeconds(0.3);

        // The drag tuned at 60 fps turns about 3.7 times as far as holding the scene on 9:16.
        Assert.Equal("3.7×", t.Named("Look Sensitivity Value").GetComponent<Text>()!.Value);
        t.Tap(t.Named("Look Sensitivity Down"));
        // 366 lies between the steps 336 and 400, so one step down lands on 336.
        Assert.Equal(SettingsPanel.StepLook(366, -1), GameSettings.LookSpeedPercent);
        // Once a step has stored a look speed, the old value reads as null and can no longer
        // decide the speed.
        Assert.Null(GameSettings.LegacyLookSensitivity);
    }

    [Fact]
    public void DraggingABar_SetsItsValue_FromWhereThePointerIs()
    {
        using var t = StartMenu();
        t.Tap(t.Named("Settings Button"));
        t.StepSeconds(0.3);
        var bar = t.Named("Music Bar");
        Span<Vector3> c = stackalloc Vector3[4];
        ((RectTransform)bar.Transform).GetWorldCorners(c);
        // Corners 0 and 1 share the left edge, so their mean height is the middle of the bar;
        // corner 2 is opposite corner 0 and gives the width.
        float y = (c[0].Y + c[1].Y) / 2, left = c[0].X, width = c[2].X - c[0].X;

        // The first step from here runs frame f, so three steps cover the press at f and the move
        // at f + 2. The next three reach the release at f + 5.
        long f = t.FrameCount + 1;
        t.Input.PointerDown(f, left + width * 0.5f, y);
        t.Input.PointerMove(f + 2, left + width * 0.25f, y);
        t.Step(3);
        Assert.Equal(25, GameSettings.MusicVolume);
        // Past the end the value stops at the end; the release keeps it.
        t.Input.PointerMove(f + 4, left - 200f, y);
        t.Input.PointerUp(f + 5, left - 200f, y);
        t.Step(3);
        Assert.Equal(0, GameSettings.MusicVolume);
        Assert.Equal(0f, bar.GetComponent<Slider>()!.NormalizedValue);
        Assert.Equal("0 %", t.Named("Music Value").GetComponent<Text>()!.Value);
        // At the end its − looks disabled and still clicks, as the level picker's do.
        Assert.True(t.Named("Music Down").GetComponent<Button>()!.LooksDisabled);
        Assert.False(t.Named("Music Up").GetComponent<Button>()!.LooksDisabled);
        t.Tap(t.Named("Music Up"));
        Assert.Equal(10, GameSettings.MusicVolume);
        Assert.False(t.Named("Music Down").GetComponent<Button>()!.LooksDisabled);
    }

    [Fact]
    public void TheM_Key_IsShownByTheOpenPanel_AndByTheHudButton()
    {
        using var t = StartMenu();
        t.Tap(t.Named("Play Button"));
        t.Step(2);
        var hudLabel = t.Named("Mute Button Label").GetComponent<Text>()!;
        Assert.Equal(ShellButtons.SoundOnLabel, hudLabel.Value);

        t.Press(Key.M);
        // The M key changes the sound itself, and the label is read one frame later, when it has
        // caught up.
        t.Step();
        Assert.Equal(ShellButtons.SoundOffLabel, hudLabel.Value);
        t.Tap(t.Named("Mute Button"));
        Assert.Equal(ShellButtons.SoundOnLabel, hudLabel.Value);
        Assert.False(AudioManager.Instance!.Muted);

        // The tap above left the sound on, so this press of M mutes it and the open panel's switch
        // must read ON.
        t.Runtime.FindFirst<SettingsPanel>()!.Open();
        t.Press(Key.M);
        t.Step();
        Assert.Equal("ON", Label(t, "Mute Switch").Value);
    }

    /// <summary>
    /// A volume between tens goes to the next ten in the direction of the step, so 95 becomes 90 or
    /// 100 and 3 becomes 10. At 0 and 100 a step outwards changes nothing.
    /// </summary>
    [Theory]
    [InlineData(100, -1, 90)]
    [InlineData(95, -1, 90)]
    [InlineData(95, +1, 100)]
    [InlineData(0, -1, 0)]
    [InlineData(100, +1, 100)]
    [InlineData(3, +1, 10)]
    public void VolumeSteps_LandOnTens(int from, int direction, int expected) =>
        Assert.Equal(expected, SettingsPanel.StepVolume(from, direction));

    /// <summary>
    /// A step is a factor of 2^(1/4), about 1.189, on a grid through 100: 100 goes up to 119 and
    /// down to 84. Values off the grid go to their neighbour on it, as 110 goes to 100 or 119. The
    /// range ends at 25 and 1800, so 1600 steps to 1800 and not to about 1903.
    /// </summary>
    [Theory]
    [InlineData(100, +1, 119)]
    [InlineData(100, -1, 84)]
    [InlineData(84, +1, 100)]
    [InlineData(336, +1, 400)]
    [InlineData(400, +1, 476)]
    [InlineData(673, +1, 800)]
    [InlineData(1600, +1, 1800)]
    [InlineData(1800, +1, 1800)]
    [InlineData(25, -1, 25)]
    [InlineData(110, -1, 100)]
    [InlineData(110, +1, 119)]
    public void LookSteps_AreQuarterOctaves_ThroughOneTimes(int from, int direction, int expected) =>
        Assert.Equal(expected, SettingsPanel.StepLook(from, direction));

    /// <summary>
    /// The fraction is log2(percent / 25) / log2(1800 / 25). For 100 that is 2 / 6.1699, or
    /// 0.324153, so equal distances on the bar multiply the speed by equal factors.
    /// </summary>
    [Theory]
    [InlineData(25, 0f)]
    [InlineData(100, 0.324153f)]
    [InlineData(1800, 1f)]
    public void LookBar_IsEvenInOctaves(int percent, float fraction)
    {
        // The bar position is compared to four decimals, but the way back must give the exact
        // whole percent.
        Assert.Equal(fraction, SettingsPanel.LookToBar(percent), 4);
        Assert.Equal(percent, SettingsPanel.BarToLook(fraction));
    }
}
