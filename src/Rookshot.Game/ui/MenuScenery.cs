using System.Collections;
using Rookshot.Engine.Core;
using Rookshot.Engine.Routines;

namespace Rookshot.Game.ui;

/// <summary>
/// Places the start menu's scenery (a template, by name) under its own object one frame after the
/// menu first shows. The menu's first picture is the first thing a player waits for: the title and
/// buttons come at once, and reading and building the world behind them waits a frame.
/// </summary>
public sealed class MenuScenery : Behaviour
{
    [Serialized] private string? _template;

    private SceneObject? _built;

    /// <summary>The scenery once placed, else null.</summary>
    public SceneObject? Built => _built;

    protected override void OnStart() => StartRoutine(PlaceNextFrame());

    private IEnumerator PlaceNextFrame()
    {
        yield return Wait.Frame;
        if (string.IsNullOrEmpty(_template) || Runtime is not { } runtime) yield break;
        // Once, and past the copy stock: a copy made in play would have every later load build more.
        _built = SceneObject.InstantiateOnce(runtime.Scenes.Template(_template), Transform);
    }
}
