using System.Globalization;
using Rookshot.Engine.Core;
using Rookshot.Engine.Interface;
using Rookshot.Engine.Services;
using Rookshot.Game.birds;
using Rookshot.Game.game;
using Rookshot.Game.weapons;

namespace Rookshot.Game.ui;

/// <summary>
/// On the win panel: the shots the level took and its time in whole seconds, and "best" when the
/// player has just beaten their fewest shots for that scene (kept in prefs as "BestShots.SCENE").
/// The first win of a scene sets the record without the label: there was nothing to beat.
/// A win without a shot (only the debug key wins so) sets no record.
/// </summary>
public sealed class WinStats : Behaviour
{
    public const string BestKeyPrefix = "BestShots.";

    [Serialized] private WinMenu? _menu;
    [Serialized] private Text? _statsText;
    [Serialized] private SceneObject? _best;

    private bool _shown;

    protected override void OnStart()
    {
        // Placed inside the win panel, it reports for the menu it sits in.
        _menu ??= Object.GetComponentInParent<WinMenu>();
        _best?.SetActive(false);
    }

    protected override void OnUpdate()
    {
        bool open = _menu is { IsAlive: true, IsOpened: true };
        if (open && !_shown) Fill();
        else if (!open && PlayedScene() is { } scene) KeyFor(scene);
        _shown = open;
    }

    // Reused from one win to the next: a win is a frame of play.
    private readonly List<Rogatka> _slings = new();
    private string? _keyScene;
    private string? _key;

    /// <summary>The scene of this world's crow roster, or null.</summary>
    private string? PlayedScene()
    {
        var roster = LevelLoop.Instance;
        return roster is { IsAlive: true } && roster.Object.Runtime == Runtime && roster.Object.Scene?.Name is { Length: > 0 } scene ? scene : null;
    }

    // Made as soon as a level's roster is there (in its load), not when the level is won.
    private string KeyFor(string scene)
    {
        if (!ReferenceEquals(scene, _keyScene)) (_keyScene, _key) = (scene, BestKeyPrefix + scene);
        return _key!;
    }

    private void Fill()
    {
        int shots = 0;
        Runtime!.FindAll(_slings, includeInactive: true);
        foreach (var sling in _slings) shots += sling.ShotsFired;
        _slings.Clear();
        var monitor = GameMonitor.Instance;
        int seconds = monitor is null ? 0 : (int)MathF.Round(monitor.SpentTime, MidpointRounding.AwayFromZero);
        if (_statsText is not null)
        {
            _statsText.Value = string.Create(CultureInfo.InvariantCulture, $"{shots} {(shots == 1 ? "shot" : "shots")}   {seconds} s");
        }
        bool best = false;
        // A win without a shot (the debug key) is no record of the player's.
        if (shots > 0 && PlayedScene() is { } scene)
        {
            string key = KeyFor(scene);
            bool known = Prefs.HasKey(key);
            int record = Prefs.GetInt(key);
            best = known && shots < record;
            if (!known || shots < record) Prefs.SetInt(key, shots);
        }
        _best?.SetActive(best);
    }
}
