using Rookshot.Engine.Core;
using Rookshot.Engine.Input;
using Rookshot.Engine.Interface;

namespace Rookshot.Game.ui;

/// <summary>
/// The pause menu's line of hints names the pad's buttons once a pad was the last thing pressed, the
/// keys otherwise. It steps aside while the settings overlay is open: the overlay's edge would cut it.
/// </summary>
public sealed class KeyHints : Behaviour
{
    private SettingsPanel? _settings;

    public const string KeyText = "Esc resume · M mute · F11 full screen · F12 picture";
    public const string PadText = "Start resume · D-pad choose · A press";

    protected override void OnUpdate()
    {
        if (Runtime is not { } rt || Object.GetComponent<Text>() is not { } text) return;
        var wanted = rt.Input.LastDevice == InputDevice.Pad ? PadText : KeyText;
        if (!ReferenceEquals(text.Value, wanted)) text.Value = wanted;
        if (_settings is not { IsAlive: true } || _settings.Object.Runtime != rt) _settings = rt.FindFirst<SettingsPanel>();
        bool covered = _settings is { IsOpen: true };
        if (text.Enabled == covered) text.Enabled = !covered;
    }
}
