namespace Rookshot.Game.services;

/// <summary>When the aim guide shows a hovering pointer's shot (stored as 0, 1, 2).</summary>
public enum AimGuideMode
{
    Off = 0,
    FirstThreeLevels = 1,
    Always = 2,
}
