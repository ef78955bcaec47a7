using Rookshot.Engine.Core;
using Rookshot.Game.game;

namespace Rookshot.Game.ui;

/// <summary>
/// The one owner of the main scene's screen interface: the HUD root, the background behind an open
/// menu, and the menus found under its object. Menus are opened only through <see cref="ShowMenu{T}"/>.
/// </summary>
public sealed class UIcontroller : Behaviour
{
    [Serialized] private SceneObject? _inGameUiGO;
    [Serialized] private SceneObject? _backGround;
    [Serialized] private WinMenu? _winMenu;
    [Serialized] private InGameUI? _inGameUI;
    [Serialized] private FailMenu? _failMenu;
    private List<IMenu>? _menus;

    public static UIcontroller? Instance => Singleton<UIcontroller>.Instance;

    public WinMenu? WinMenu => _winMenu;

    public InGameUI? InGameUI => _inGameUI;

    public FailMenu? FailMenu => _failMenu;

    internal SceneObject? InGameUiGO => _inGameUiGO;

    internal SceneObject? BackGround => _backGround;

    /// <summary>The menus collected at the first frame, in hierarchy order (empty before it).</summary>
    internal IReadOnlyList<IMenu> Menus => _menus ?? (IReadOnlyList<IMenu>)Array.Empty<IMenu>();

    protected override void OnCreate()
    {
        if (Singleton<UIcontroller>.IsRival(this))
        {
            Destroy(Object);
            return;
        }
        Singleton<UIcontroller>.Instance = this;
    }

    protected override void OnStart()
    {
        // Objects inactive at this moment are skipped: their menus can never be opened.
        _menus = Object.GetComponentsInChildren<IMenu>(includeInactive: false);
        Init();
    }

    public void Init()
    {
        if (_menus is not null)
        {
            for (int i = 0; i < _menus.Count; i++) _menus[i].Close();
        }
        ShowIngameUI();
    }

    /// <summary>
    /// One pass over the menus: each open one is closed, then each of type T opened. So the T menu
    /// reopens when already open, and a menu after it in the list is closed after it opened.
    /// </summary>
    public void ShowMenu<T>() where T : IMenu
    {
        if (_menus is null) return;
        for (int i = 0; i < _menus.Count; i++)
        {
            var menu = _menus[i];
            if (menu.IsOpened) menu.Close();
            if (menu is T) menu.Open();
        }
    }

    public void HideMenu<T>() where T : IMenu
    {
        if (_menus is null) return;
        for (int i = 0; i < _menus.Count; i++)
        {
            if (_menus[i] is T) _menus[i].Close();
        }
    }

    public void ShowIngameUI() => _inGameUiGO?.SetActive(true);

    public void HideIngameUI() => _inGameUiGO?.SetActive(false);

    public void ShowBackGround() => _backGround?.SetActive(true);

    public void HideBackGround() => _backGround?.SetActive(false);

    public void ReloadUI()
    {
        InGameUI!.Reload();
        Init();
    }
}
