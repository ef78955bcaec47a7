using System.Collections;
using System.Globalization;
using System.Runtime.CompilerServices;
using Rookshot.Engine.Core;
using Rookshot.Engine.Routines;
using Rookshot.Engine.Scenes;
using Rookshot.Engine.Services;
using Rookshot.Game.ui;

namespace Rookshot.Game.game;

/// <summary>
/// Turns the level number into a level scene and keeps exactly one level scene loaded beside
/// "Main": the ten fixed levels by name, later ones drawn by the random level selector.
/// </summary>
public sealed class RSceneManager : Behaviour
{
    /// <summary>The fixed levels; the member for level N has the value N − 1 and names its scene.</summary>
    public enum Scenes
    {
        Level1 = 0,
        Level2 = 1,
        Level3 = 2,
        Level4 = 3,
        Level5 = 4,
        Level6 = 5,
        Level7 = 6,
        Level8 = 7,
        Level9 = 8,
        Level10 = 9,
    }

    private const float OverlaySeconds = 100f;

    // Kept per runtime, not in a plain static: runtimes side by side (tests) each play their own.
    private static readonly ConditionalWeakTable<Runtime, string> s_playedScenes = new();

    [Serialized] private bool _DEBUG;
    [Serialized] private bool _LOAD_LEVEL = true;
    [Serialized] private int _debugLevel = 1;
    [Serialized] private LevelSystem? _randomLevelSelector;
    private string? _previousSceneName;
    private string? _loadedLevel;
    private bool _reloading;
    private string? _nextSceneName;
    private int _levelEnumIndex;

    public static RSceneManager? Instance => Singleton<RSceneManager>.Instance;

    public string? LoadedLevel => _loadedLevel;

    public string? NextSceneName => _nextSceneName;

    public int LevelEnumIndex => _levelEnumIndex;

    /// <summary>
    /// Makes every level of <paramref name="runtime"/> the scene <paramref name="sceneName"/>, whatever
    /// the level number: a level designer plays the level being written, and NEXT LEVEL plays it again.
    /// </summary>
    public static void PlayOnly(Runtime runtime, string sceneName) => s_playedScenes.AddOrUpdate(runtime, sceneName);

    /// <summary>Whether <paramref name="runtime"/> plays one scene only (see <see cref="PlayOnly"/>).</summary>
    public static bool PlaysOnly(Runtime runtime) => s_playedScenes.TryGetValue(runtime, out _);

    protected override void OnCreate()
    {
        if (_DEBUG)
        {
            PlayerPrefsWrapper.MaxLevelReached = _debugLevel;
            PlayerPrefsWrapper.Level = _debugLevel;
        }
        if (Singleton<RSceneManager>.IsRival(this)) Destroy(Object);
        else Singleton<RSceneManager>.Instance = this;
        if (_LOAD_LEVEL)
        {
            StartRoutine(LoadAppropriateScene());
            ShowFPS.AddOrReplaceValue("After start curutinu", "", OverlaySeconds);
        }
    }

    /// <summary>Chooses the scene of the stored level, reports the start and swaps the level scene in.</summary>
    public IEnumerator LoadAppropriateScene()
    {
        ShowFPS.AddOrReplaceValue("First line cor", "", OverlaySeconds);
        Log.Info("1_________" + Decimal(PlayerPrefsWrapper.Level));
        _levelEnumIndex = PlayerPrefsWrapper.PlayedLevel - 1;
        string label;
        if (_reloading)
        {
            // A restart plays the scene loaded last again, with no new draw.
            _nextSceneName = _previousSceneName;
            label = "reloading, next scene name: ";
        }
        else
        {
            ShowFPS.AddOrReplaceValue("If not reloading in cor", "", OverlaySeconds);
            if ((Runtime ?? Runtime.Current) is { } runtime && s_playedScenes.TryGetValue(runtime, out var played))
            {
                _nextSceneName = played;
                label = "Played scene, nextscenename: ";
            }
            else if (IsFixedLevel(_levelEnumIndex))
            {
                _nextSceneName = ((Scenes)_levelEnumIndex).ToString();
                label = "If define in enum, nextscenename: ";
            }
            else
            {
                _nextSceneName = _randomLevelSelector!.GetRandomLevel();
                label = "If not define in enum, nextscenename: ";
            }
        }
        ShowFPS.AddOrReplaceValue(label, _nextSceneName!, OverlaySeconds);
        StartRoutine(SendLevelInfoToAnalytics());
        ShowFPS.AddOrReplaceValue("NextSceneName: ", _nextSceneName!, OverlaySeconds);
        Log.Info("next scene name: " + _nextSceneName);

        if (_previousSceneName is null)
        {
            Load(_nextSceneName!);
            _reloading = false;
            Log.Info("2_________" + Decimal(PlayerPrefsWrapper.Level));
            yield break;
        }

        LoadNextUnloadPrevious(_nextSceneName!);
        // The scene asked for is not loaded in this frame, so the monitor is reloaded at least once;
        // the fail menu's restart relies on that.
        while (!SceneService.IsLoaded(_nextSceneName!))
        {
            yield return Wait.Frame;
            GameMonitor.Instance?.Reload();
        }
        _reloading = false;
        Log.Info("2_________" + Decimal(PlayerPrefsWrapper.Level));
    }

    /// <summary>Restarts the current level: its scene is unloaded and the same name loaded again.</summary>
    public void ReloadGame()
    {
        _reloading = true;
        UnLoad(_loadedLevel);
        StartRoutine(LoadAppropriateScene());
    }

    public void Load(string sceneName)
    {
        SceneService.Load(sceneName, LoadMode.Additive);
        _previousSceneName = sceneName;
        _loadedLevel = sceneName;
    }

    public void LoadNextUnloadPrevious(string sceneName)
    {
        SceneService.Load(sceneName, LoadMode.Additive);
        UnLoad(_previousSceneName);
        _previousSceneName = sceneName;
        _loadedLevel = sceneName;
    }

    public void UnLoad(string? sceneName)
    {
        if (sceneName is null) return;
        // The copy loaded before: when the next level draws the scene just won, the look-up by name
        // would find the new copy (still loading) and leave the old one running beside it.
        var scene = SceneService.GetLoadedByName(sceneName);
        if (scene is not null) SceneService.Unload(scene);
    }

    /// <summary>Waits frame by frame until the scene is loaded, then would make it the active one.</summary>
    public IEnumerator SetSceneActive(Scene scene)
    {
        while (!SceneService.SetActive(scene)) yield return Wait.Frame;
    }

    /// <summary>Loads the active scene again, by name, in place of every loaded scene.</summary>
    public void ReloadMainScene() => SceneService.Load(SceneService.ActiveScene.Name, LoadMode.Single);

    /// <summary>Moves a root object into the current level scene, so that it goes with the level.</summary>
    public void MoveObjectToCurrentScene(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (_loadedLevel is null || SceneService.GetByName(_loadedLevel) is not { IsLoaded: true } scene) return;
        SceneLoader.MoveToScene(obj, scene);
    }

    /// <summary>The level-start report: waits one frame, then reports and sends.</summary>
    public IEnumerator SendLevelInfoToAnalytics()
    {
        yield return Wait.Frame;
        var analytics = AnalyticsService.Instance;
        LevelReport.ReportStart(analytics, this);
        analytics.Send();
    }

    internal static bool IsFixedLevel(int enumIndex) => Enum.IsDefined((Scenes)enumIndex);

    private SceneLoader SceneService => (Runtime ?? Runtime.Current ?? throw new InvalidOperationException("no runtime is running")).Scenes;

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}
