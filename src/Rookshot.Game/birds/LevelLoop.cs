using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Scenes;
using Rookshot.Engine.Services;
using Rookshot.Game.birds.utils;
using Rookshot.Game.game;
using Rookshot.Game.ui;

namespace Rookshot.Game.birds;

/// <summary>
/// The level's bird roster: the direct children of one crow parent, counted when the level is
/// created. Every reported kill moves the HUD's progress bar; when the bar has arrived and no crow is
/// left, the level is won. Also answers which living crow is nearest to a point.
/// </summary>
public sealed class LevelLoop : Behaviour
{
    [Serialized] private Transform? _crowParentTransform;
    // Where a level wants its stars earned otherwise: shots over its crows that still earn three,
    // and shots beyond those that still earn two.
    [Serialized, InRange(0, 100)] private int _threeStarSpareShots = LevelStars.DefaultThreeStarSpareShots;
    [Serialized, InRange(0, 100)] private int _twoStarSpareShots = LevelStars.DefaultTwoStarSpareShots;
    private int _birdsLeft;
    private int _startBirdsCount;
    private List<Transform> _birds = new();

    private Action? _checkForWin;

    /// <summary>The roster in force.</summary>
    public static LevelLoop? Instance => Singleton<LevelLoop>.Instance;

    /// <summary>Crows not yet killed (below 0 when more kills were reported than there were crows).</summary>
    internal int BirdsLeft => _birdsLeft;

    internal int StartBirdsCount => _startBirdsCount;

    /// <summary>The stars a win in this many shots earns here.</summary>
    internal int StarsFor(int shots) => LevelStars.Earned(shots, _startBirdsCount, _threeStarSpareShots, _twoStarSpareShots);

    internal IReadOnlyList<Transform> Birds => _birds;

    /// <summary>A crow's body sits this far above its origin: where sight lines aim and the guides on screen point.</summary>
    internal static readonly Vector3 CrowBody = new(0f, 0.8f, 0f);

    /// <summary>Whether the crow is alive and still counted by the roster.</summary>
    internal bool Holds(Transform crow)
    {
        if (!crow.IsAlive) return false;
        for (int i = 0; i < _birds.Count; i++)
        {
            if (_birds[i] == crow) return true;
        }
        return false;
    }

    protected override void OnCreate()
    {
        // The earlier roster's component goes, not its object.
        if (Singleton<LevelLoop>.IsRival(this)) Destroy(Singleton<LevelLoop>.Instance);
        Singleton<LevelLoop>.Instance = this;
        // Made with the level: kills come in play.
        _checkForWin = CheckForWin;
        SetupBirs();
    }

    protected override void OnDestroy()
    {
        // A torn-down roster is no longer in force.
        if (Singleton<LevelLoop>.Instance == this) Singleton<LevelLoop>.Instance = null;
    }

    public void OnCrowKilled(Transform crow)
    {
        _birdsLeft--;
        // Debug runs say which crow fell, so a tester (or a test driving the window) knows a shot took.
        if (Runtime is { Debug: true }) Log.Info("crow down: " + crow.Object.Name);
        if (UIcontroller.Instance is not { IsAlive: true, InGameUI: { } hud })
        {
            // A level played on its own (started without "Main") has no HUD and no bar to wait for.
            _birds.Remove(crow);
            CheckForWin();
            return;
        }
        float progress = ((float)_startBirdsCount - (float)_birdsLeft) / (float)_startBirdsCount;
        hud.SetProgressBarValue(progress, _checkForWin ??= CheckForWin);
        hud.CallPerfect();
        _birds.Remove(crow);
    }

    /// <summary>Won on its own: the last crow fell in a level played without "Main" (no monitor, no menu).</summary>
    internal bool IsWonAlone { get; private set; }

    /// <summary>The crow in the roster nearest to the point (the earlier of equals), or null when none is left.</summary>
    public Transform? GetNearestBirdTransform(Vector3 from)
    {
        // Utils.GetNearestObjectToPoint's choice and log lines, without a list of the objects (a pull asks in play).
        if (_birds.Count == 0)
        {
            Log.Info("OBJECT LIST TO FIND NEAREST IS EMPTY!");
            return null;
        }
        float best = float.PositiveInfinity;
        Transform? result = null;
        for (int i = 0; i < _birds.Count; i++)
        {
            var bird = _birds[i].Object;
            if (!bird.IsAlive)
            {
                Log.Info("Some of objects in list are null");
                continue;
            }
            float d = Vector3.DistanceSquared(bird.Transform.Position, from);
            if (d < best)
            {
                best = d;
                result = bird.Transform;
            }
        }
        return result;
    }

    private void SetupBirs()
    {
        var parent = _crowParentTransform!;
        int n = parent.ChildCount;
        _birdsLeft = n;
        _startBirdsCount = n;
        for (int i = 0; i < n; i++) _birds.Add(parent.GetChild(i));
    }

    private void CheckForWin()
    {
        // The bar tween lives on the HUD, in the main scene, and outlives the level it was started
        // for: a roster that is gone, or whose level is on its way out (next level or restart asked
        // for this very frame), must not win the level that replaces it.
        if (!IsAlive) return;
        if (Object.Scene is { State: SceneState.Unloading or SceneState.Unloaded }) return;
        if (_birdsLeft > 0 || IsWonAlone) return;
        if (GameMonitor.Instance is { IsAlive: true } monitor)
        {
            monitor.Win();
            return;
        }
        IsWonAlone = true;
        Log.Info("level won: " + (Object.Scene?.Name ?? Object.Name));
    }
}
