using Rookshot.Engine.Core;
using Rookshot.Engine.Interface;
using Rookshot.Engine.Services;
using Rookshot.Game.services;

namespace Rookshot.Game.ui;

/// <summary>
/// Buttons of the game's shell that reach across scenes: open the settings panel, quit, mute.
/// With <c>_muteLabel</c> set it shows the sound's state, following M as well as its own button.
/// </summary>
public sealed class ShellButtons : Behaviour
{
    public const string SoundOnLabel = "SOUND ON";
    public const string SoundOffLabel = "SOUND OFF";

    [Serialized] private Text? _muteLabel;

    private bool? _shownMuted;

    public void OpenSettings() => SettingsPanel.Instance?.Open();

    /// <summary>Ends the program as closing the window does, once anything still buffered is written.</summary>
    public void Quit()
    {
        // Prefs are written as they change; only the analytics buffer can still hold something.
        if (AnalyticsService.Instance.Pending > 0) Analytics.Send();
        (Runtime ?? Runtime.Current)?.RequestQuit();
    }

    public void ToggleMute()
    {
        if (AudioManager.Instance is { IsAlive: true } audio) audio.Muted = !audio.Muted;
        ShowMute();
    }

    protected override void OnStart() => ShowMute();

    protected override void OnUpdate() => ShowMute();

    private void ShowMute()
    {
        if (_muteLabel is null) return;
        bool muted = AudioManager.Instance is { IsAlive: true, Muted: true };
        if (_shownMuted == muted) return;
        _shownMuted = muted;
        _muteLabel.Value = muted ? SoundOffLabel : SoundOnLabel;
    }
}
