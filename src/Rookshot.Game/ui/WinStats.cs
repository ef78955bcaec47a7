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

    // Reused from one win to the next: a win is a frame of play. The two lines are written into
    // strings made with the panel (the longest numbers fit).
    private const int LongestLine = 64;
    private readonly List<Rogatka> _slings = new();
    private readonly TextSlots _statsLine = new(LongestLine);
    private readonly TextSlots _recordLine = new(LongestLine);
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
            _statsText.Value = _statsLine.Take(WriteStatsLine(_statsLine.Scratch, shots, seconds));
        }
        var roster = LevelLoop.Instance;
        int stars = roster is { IsAlive: true } ? roster.StarsFor(shots) : 0;
        LevelRecords.Outcome outcome = default;
        if (PlayedScene() is { } scene) outcome = LevelRecords.Record(KeysFor(scene), stars, shots, seconds);
        _stars?.Show(stars, animate: true);
        if (_recordText is not null) _recordText.Value = _recordLine.Take(WriteRecordLine(_recordLine.Scratch, outcome.After));
        _best?.SetActive(outcome.AnyBeaten);
    }

    // The numbers go through int's own formatting: the interpolated writer's generic path boxes
    // them in code not yet fully optimised.
    private static int WriteStatsLine(Span<char> line, int shots, int seconds)
    {
        int at = 0;
        Number(line, ref at, shots);
        Put(line, ref at, shots == 1 ? " shot   " : " shots   ");
        Number(line, ref at, seconds);
        Put(line, ref at, " s");
        return at;
    }

    /// <summary>Writes the stored best as the panel shows it (a dash for a part not yet recorded); the characters written.</summary>
    private static int WriteRecordLine(Span<char> line, LevelRecords.Best best)
    {
        int at = 0;
        Put(line, ref at, "Record   ");
        if (best.Stars is { } s) { Number(line, ref at, s); Put(line, ref at, " ★"); }
        else Put(line, ref at, "–");
        Put(line, ref at, "   ");
        if (best.Shots is { } n) { Number(line, ref at, n); Put(line, ref at, n == 1 ? " shot" : " shots"); }
        else Put(line, ref at, "– shots");
        Put(line, ref at, "   ");
        if (best.Seconds is { } t) { Number(line, ref at, t); Put(line, ref at, " s"); }
        else Put(line, ref at, "– s");
        return at;
    }

    private static void Number(Span<char> line, ref int at, int value)
    {
        value.TryFormat(line[at..], out int written, provider: CultureInfo.InvariantCulture);
        at += written;
    }

    private static void Put(Span<char> line, ref int at, string part)
    {
        part.CopyTo(line[at..]);
        at += part.Length;
    }
}
