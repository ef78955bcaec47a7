using System.Globalization;
using Rookshot.Engine.Core;
using Rookshot.Engine.Interface;
using Rookshot.Engine.Services;
using Rookshot.Game.birds;
using Rookshot.Game.game;
using Rookshot.Game.weapons;

namespace Rookshot.Game.ui;

/// <summary>
/// On the win panel: the stars the win earned, the shots the level took and its time in whole
/// seconds, the player's best for the scene after this win (most stars, fewest shots, fastest time,
/// kept by <see cref="LevelRecords"/>), and "best" when this win beat one of them. The first win of
/// a scene sets the records without the label: there was nothing to beat. A win without a shot
/// (only the debug key wins so) earns no star and sets no record.
/// </summary>
public sealed class WinStats : Behaviour
{
    public const string BestKeyPrefix = LevelRecords.ShotsKeyPrefix;

    [Serialized] private WinMenu? _menu;
    [Serialized] private Text? _statsText;
    [Serialized] private SceneObject? _best;
    [Serialized] private StarRow? _stars;
    [Serialized] private Text? _recordText;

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
        else if (!open && PlayedScene() is { } scene) KeysFor(scene);
        _shown = open;
    }

    // Reused from one win to the next: a win is a frame of play.
    private readonly List<Rogatka> _slings = new();
    private string? _keyScene;
    private LevelRecords.Keys? _keys;

    /// <summary>The scene of this world's crow roster, or null.</summary>
    private string? PlayedScene()
    {
        var roster = LevelLoop.Instance;
        return roster is { IsAlive: true } && roster.Object.Runtime == Runtime && roster.Object.Scene?.Name is { Length: > 0 } scene ? scene : null;
    }

    // Made as soon as a level's roster is there (in its load), not when the level is won.
    private LevelRecords.Keys KeysFor(string scene)
    {
        if (!ReferenceEquals(scene, _keyScene)) (_keyScene, _keys) = (scene, LevelRecords.For(scene));
        return _keys!;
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
        var roster = LevelLoop.Instance;
        int stars = roster is { IsAlive: true } ? roster.StarsFor(shots) : 0;
        LevelRecords.Outcome outcome = default;
        if (PlayedScene() is { } scene) outcome = LevelRecords.Record(KeysFor(scene), stars, shots, seconds);
        _stars?.Show(stars, animate: true);
        if (_recordText is not null) _recordText.Value = RecordLine(outcome.After);
        _best?.SetActive(outcome.AnyBeaten);
    }

    /// <summary>The stored best as the panel shows it, a dash for a part not yet recorded.</summary>
    internal static string RecordLine(LevelRecords.Best best)
    {
        string stars = best.Stars is { } s ? string.Create(CultureInfo.InvariantCulture, $"{s} ★") : "–";
        string shots = best.Shots is { } n ? string.Create(CultureInfo.InvariantCulture, $"{n} {(n == 1 ? "shot" : "shots")}") : "– shots";
        string time = best.Seconds is { } t ? string.Create(CultureInfo.InvariantCulture, $"{t} s") : "– s";
        return $"Record   {stars}   {shots}   {time}";
    }
}
