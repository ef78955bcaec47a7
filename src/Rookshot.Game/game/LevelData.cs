using Rookshot.Engine.Core;

namespace Rookshot.Game.game;

/// <summary>The selector's groups as they were when it went away (kept in memory only, per world).</summary>
public static class LevelData
{
    private sealed class State
    {
        public List<LevelSystem.GroupItem>? Groups;
    }

    private static readonly WorldLocal<State> s_state = new(static _ => new State());

    public static List<LevelSystem.GroupItem>? groupsSaved
    {
        get => s_state.Value.Groups;
        set => s_state.Value.Groups = value;
    }
}
