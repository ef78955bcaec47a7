using Rookshot.Engine.Input;
using Rookshot.Engine.Scenes;
using Rookshot.Engine.Services;

namespace Rookshot.Engine.Core;

/// <summary>How a runtime is set up by its host.</summary>
public sealed class RuntimeOptions
{
    public int Seed { get; init; }

    public IInputSource Input { get; init; } = NoInput.Instance;

    public IDataFolder DataFolder { get; init; } = new MemoryDataFolder();

    /// <summary>
    /// The prefs over <see cref="DataFolder"/>, when the host has read some before the runtime
    /// exists (the window's own settings); null makes a store. One store per file, so writes never race.
    /// </summary>
    public PrefsStore? Prefs { get; init; }

    public IPresenter Presenter { get; init; } = HeadlessPresenter.Instance;

    /// <summary>Folders searched for NAME.scene.json, first match wins.</summary>
    public IReadOnlyList<string> SceneFolders { get; init; } = Array.Empty<string>();

    /// <summary>Folders searched for NAME.template.json, first match wins.</summary>
    public IReadOnlyList<string> TemplateFolders { get; init; } = Array.Empty<string>();

    /// <summary>
    /// The scene library to load from, when the host has made one (e.g. to read the start scene into
    /// it ahead, on another thread, before the first load); null makes one over the two folder lists.
    /// </summary>
    public SceneLibrary? Library { get; init; }

    /// <summary>The game's viewport in pixels.</summary>
    public int ViewportWidth { get; init; } = 540;

    public int ViewportHeight { get; init; } = 960;

    /// <summary>Debug keys, the debug overlay and debug lines are on.</summary>
    public bool Debug { get; init; }
}
