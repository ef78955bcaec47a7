using Rookshot.Engine.Core;

namespace Rookshot.Game.game;

/// <summary>Holder of the current level's object and a completion flag, one pair per world.</summary>
public static class Level
{
    private sealed class State
    {
        public SceneObject? CurrentLevel;
        public bool IsLevelCompleted;
    }

    private static readonly WorldLocal<State> s_state = new(static _ => new State());

    public static SceneObject? CurrentLevel
    {
        get => s_state.Value.CurrentLevel;
        set => s_state.Value.CurrentLevel = value;
    }

    public static bool IsLevelCompleted
    {
        get => s_state.Value.IsLevelCompleted;
        set => s_state.Value.IsLevelCompleted = value;
    }
}
