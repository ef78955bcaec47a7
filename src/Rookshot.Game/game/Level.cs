using Rookshot.Engine.Core;

namespace Rookshot.Game.game;

/// <summary>Process-wide holder of the current level's object and a completion flag.</summary>
public static class Level
{
    private static SceneObject? _currentLevel;
    private static bool _isLevelCompleted;

    public static SceneObject? CurrentLevel
    {
        get => _currentLevel;
        set => _currentLevel = value;
    }

    public static bool IsLevelCompleted
    {
        get => _isLevelCompleted;
        set => _isLevelCompleted = value;
    }
}
