using System.Collections;
using System.Globalization;
using Rookshot.Engine.Core;
using Rookshot.Engine.Input;
using Rookshot.Engine.Routines;
using Rookshot.Engine.Services;
using Rookshot.Game.ui;
using Rookshot.Game.services;

namespace Rookshot.Game.game;

/// <summary>
/// Owns the state of the level being played (ended, won, paused, time spent) and is where a level
/// ends: a win advances the stored level, reports, fires the confetti and opens the win menu.
/// </summary>
public sealed class GameMonitor : Behaviour
{
    [Serialized] private RSceneManager? _sceneManager;
    [Serialized] private UIcontroller? _ui;
    [Serialized] private InGameButtons? _buttons;
    [Serialized] private UIeffects? _uiEffects;
    [Serialized] public bool DEBUG_MODE;
    private bool _isGameEnded;
    private bool _isGameWinned;
    private bool _isOnPause;
    private float _spentTime;
    // The finish report waits a frame (it reads the level already advanced): its result and the
    // frame it was asked in. A field rather than a routine, so that a win starts nothing new.
    private string? _pendingReport;
    private long _reportAskedIn;

    public static GameMonitor? Instance => Singleton<GameMonitor>.Instance;

    public bool IsGameEnded
    {
        get => _isGameEnded;
        set => _isGameEnded = value;
    }

    public bool IsOnPause
    {
        get => _isOnPause;
        set => _isOnPause = value;
    }

    public bool IsGameWinned => _isGameWinned;

    /// <summary>Game seconds played since the last reload.</summary>
    internal float SpentTime => _spentTime;

    internal InGameButtons? Buttons => _buttons;

    protected override void OnCreate()
    {
        if (Singleton<GameMonitor>.IsRival(this))
        {
            Destroy(Object);
            return;
        }
        Singleton<GameMonitor>.Instance = this;
    }

    protected override void OnStart()
    {
        Time.Scale = 1f;
        Log.Info("CURRENT LEVEL: " + PlayerPrefsWrapper.PlayedLevel.ToString(CultureInfo.InvariantCulture));
    }

    protected override void OnUpdate()
    {
        _spentTime += Time.Delta;
        if (_pendingReport is { } result && Runtime is { } now && now.Clock.FrameCount > _reportAskedIn) SendFinish(result);
        // On a phone nobody has these keys; on the desktop they are debug keys, so that a stray
        // key press cannot reset the progress or win a level unplayed.
        if (Runtime is not { Debug: true } rt) return;
        if (rt.Input.KeyPressed(Key.Space))
        {
            PlayerPrefsWrapper.Level = 1;
            Log.Info("Level prefs reloaded, now current level is: " + PlayerPrefsWrapper.Level.ToString(CultureInfo.InvariantCulture));
        }
        if (rt.Input.KeyPressed(Key.W)) Win();
        // Nothing in the game fails a level; F does, so that the fail menu can be tried.
        if (rt.Input.KeyPressed(Key.F)) Fail();
    }

    public void Win()
    {
        if (_isGameEnded) return;
        _isGameEnded = true;
        _isGameWinned = true;
        // The report is built a frame later, so it reads the level already advanced below.
        SendWinInfoToAnalytics();
        PlayerPrefsWrapper.MaxLevelReached = PlayerPrefsWrapper.Next(PlayerPrefsWrapper.MaxLevelReached);
        PlayerPrefsWrapper.Level = PlayerPrefsWrapper.Next(PlayerPrefsWrapper.Level);
        _uiEffects!.FireConfeti();
        _ui!.ShowMenu<WinMenu>();
        AudioManager.Instance?.Play(nameof(AudioManager.Sounds.Win));
    }

    public void Fail()
    {
        if (_isGameEnded) return;
        SendFailInfoToAnalytics();
        _isGameEnded = true;
        _ui!.ShowMenu<FailMenu>();
        AudioManager.Instance?.Play(nameof(AudioManager.Sounds.Fail));
    }

    public void Pause()
    {
        Time.Scale = 0f;
        _isOnPause = true;
    }

    public void UnPause()
    {
        Time.Scale = 1f;
        _isOnPause = false;
    }

    /// <summary>Back to the start-of-level state; the time scale is left as it is.</summary>
    public void Reload()
    {
        _isGameEnded = false;
        _isGameWinned = false;
        _isOnPause = false;
        _spentTime = 0f;
        _ui!.ReloadUI();
    }

    public void Init()
    {
    }

    public void CheckForWin()
    {
    }

    /// <summary>Asks for the win's "level_finish" report, built a frame later (it reads the level already advanced).</summary>
    public void SendWinInfoToAnalytics() => AskFinishReport("win");

    /// <summary>Asks for the fail's "level_finish" report, built a frame later.</summary>
    public void SendFailInfoToAnalytics() => AskFinishReport("lose");

    private void AskFinishReport(string result)
    {
        _pendingReport = result;
        _reportAskedIn = Runtime?.Clock.FrameCount ?? 0;
    }

    private void SendFinish(string result)
    {
        _pendingReport = null;
        var analytics = AnalyticsService.Instance;
        LevelReport.ReportFinish(analytics, _sceneManager!, result, _spentTime);
        analytics.Send();
    }
}
