namespace Rookshot.Game.game;

/// <summary>The selector's groups as they were when it went away (kept in memory only).</summary>
public static class LevelData
{
    public static List<LevelSystem.GroupItem>? groupsSaved;
}
