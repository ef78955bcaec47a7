// The analyzers' findings that the game's own shape overrules, kept in this one file (every project
// compiles it) so that each rule stays on everywhere else. Each entry says why.
using System.Diagnostics.CodeAnalysis;

// Public static fields the game's code and tests read and write by these names.
[assembly: SuppressMessage("Usage", "CA2211:Non-constant fields should not be visible", Scope = "member",
    Target = "~F:Rookshot.Game.game.LevelConfig.LvlConfig",
    Justification = "The level table is a public static field by this name; the game reads it as one.")]
[assembly: SuppressMessage("Usage", "CA2211:Non-constant fields should not be visible", Scope = "member",
    Target = "~F:Rookshot.Game.game.LevelData.groupsSaved",
    Justification = "The selector's saved groups are a public static field by this name.")]

// The sound names' enum and the list of entries are both the game's names.
[assembly: SuppressMessage("Naming", "CA1708:Identifiers should differ by more than case", Scope = "type",
    Target = "~T:Rookshot.Game.services.AudioManager",
    Justification = "The enum Sounds and the serialized list sounds keep the game's names; scene files set sounds.")]

// Button bindings: scene data binds "#id/Type.Method", which reaches only public instance methods of
// the component's class, so these stay instance methods even when they touch no field.
[assembly: SuppressMessage("Performance", "CA1822:Mark members as static", Scope = "member", Target = "~M:Rookshot.Game.ui.FailMenu.Restart", Justification = "Button binding.")]
[assembly: SuppressMessage("Performance", "CA1822:Mark members as static", Scope = "member", Target = "~M:Rookshot.Game.ui.WinMenu.NextLevel", Justification = "Button binding.")]
[assembly: SuppressMessage("Performance", "CA1822:Mark members as static", Scope = "member", Target = "~M:Rookshot.Game.ui.PauseMenu.MainMenu", Justification = "Button binding.")]
[assembly: SuppressMessage("Performance", "CA1822:Mark members as static", Scope = "member", Target = "~M:Rookshot.Game.ui.InGameUI.Pause", Justification = "Button binding.")]
[assembly: SuppressMessage("Performance", "CA1822:Mark members as static", Scope = "member", Target = "~M:Rookshot.Game.ui.InGameUI.Restart", Justification = "Button binding.")]
[assembly: SuppressMessage("Performance", "CA1822:Mark members as static", Scope = "member", Target = "~M:Rookshot.Game.ui.InGameButtons.NextLevel", Justification = "Button binding.")]
[assembly: SuppressMessage("Performance", "CA1822:Mark members as static", Scope = "member", Target = "~M:Rookshot.Game.ui.InGameButtons.PreviousLevel", Justification = "Button binding.")]
[assembly: SuppressMessage("Performance", "CA1822:Mark members as static", Scope = "member", Target = "~M:Rookshot.Game.ui.ShellButtons.OpenSettings", Justification = "Button binding.")]
[assembly: SuppressMessage("Performance", "CA1822:Mark members as static", Scope = "member", Target = "~M:Rookshot.Game.ui.SettingsPanel.MusicDown", Justification = "Button binding.")]
[assembly: SuppressMessage("Performance", "CA1822:Mark members as static", Scope = "member", Target = "~M:Rookshot.Game.ui.SettingsPanel.MusicUp", Justification = "Button binding.")]
[assembly: SuppressMessage("Performance", "CA1822:Mark members as static", Scope = "member", Target = "~M:Rookshot.Game.ui.SettingsPanel.EffectsDown", Justification = "Button binding.")]
[assembly: SuppressMessage("Performance", "CA1822:Mark members as static", Scope = "member", Target = "~M:Rookshot.Game.ui.SettingsPanel.EffectsUp", Justification = "Button binding.")]
[assembly: SuppressMessage("Performance", "CA1822:Mark members as static", Scope = "member", Target = "~M:Rookshot.Game.ui.SettingsPanel.LookDown", Justification = "Button binding.")]
[assembly: SuppressMessage("Performance", "CA1822:Mark members as static", Scope = "member", Target = "~M:Rookshot.Game.ui.SettingsPanel.LookUp", Justification = "Button binding.")]
[assembly: SuppressMessage("Performance", "CA1822:Mark members as static", Scope = "member", Target = "~M:Rookshot.Game.ui.SettingsPanel.ToggleMute", Justification = "Button binding.")]
[assembly: SuppressMessage("Performance", "CA1822:Mark members as static", Scope = "member", Target = "~M:Rookshot.Game.ui.SettingsPanel.ToggleFullScreen", Justification = "Button binding.")]
[assembly: SuppressMessage("Performance", "CA1822:Mark members as static", Scope = "member", Target = "~M:Rookshot.Game.ui.SettingsPanel.ToggleAntiAliasing", Justification = "Button binding.")]
[assembly: SuppressMessage("Performance", "CA1822:Mark members as static", Scope = "member", Target = "~M:Rookshot.Game.ui.SettingsPanel.ToggleReducedMotion", Justification = "Button binding.")]
[assembly: SuppressMessage("Performance", "CA1822:Mark members as static", Scope = "member", Target = "~M:Rookshot.Game.ui.SettingsPanel.CycleAimGuide", Justification = "Button binding.")]
[assembly: SuppressMessage("Performance", "CA1822:Mark members as static", Scope = "member", Target = "~M:Rookshot.Engine.Tests.Interface.ClickProbe.Boom", Justification = "Button binding: the test's button calls it.")]

// Members the game keeps on its instances by name although they do nothing yet.
[assembly: SuppressMessage("Performance", "CA1822:Mark members as static", Scope = "member", Target = "~M:Rookshot.Game.game.GameMonitor.Init", Justification = "The monitor's own empty member, called on the instance.")]
[assembly: SuppressMessage("Performance", "CA1822:Mark members as static", Scope = "member", Target = "~M:Rookshot.Game.game.GameMonitor.CheckForWin", Justification = "The monitor's own empty member, called on the instance.")]
[assembly: SuppressMessage("Performance", "CA1822:Mark members as static", Scope = "member", Target = "~M:Rookshot.Game.ui.UI.UpdateSlider(System.Single)", Justification = "The HUD holder's own empty member, kept on the instance.")]
[assembly: SuppressMessage("Performance", "CA1822:Mark members as static", Scope = "member", Target = "~M:Rookshot.Game.ui.UI.EnableWinUI", Justification = "The HUD holder's own empty member, kept on the instance.")]
[assembly: SuppressMessage("Performance", "CA1822:Mark members as static", Scope = "member", Target = "~M:Rookshot.Game.ui.UI.EnableGameOverUI", Justification = "The HUD holder's own empty member, kept on the instance.")]

// Fields the HUD keeps for its scene data although no operation uses them.
[assembly: SuppressMessage("Performance", "CA1823:Avoid unused private fields", Scope = "member", Target = "~F:Rookshot.Game.ui.InGameUI._testSlider", Justification = "Set by scene data; kept for it.")]
[assembly: SuppressMessage("Performance", "CA1823:Avoid unused private fields", Scope = "member", Target = "~F:Rookshot.Game.ui.InGameUI._testText", Justification = "Set by scene data; kept for it.")]
[assembly: SuppressMessage("Performance", "CA1823:Avoid unused private fields", Scope = "member", Target = "~F:Rookshot.Game.ui.InGameUI._score", Justification = "One of the HUD's own fields; nothing uses it yet.")]
