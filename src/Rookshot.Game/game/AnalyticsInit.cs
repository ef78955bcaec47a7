using Rookshot.Engine.Core;

namespace Rookshot.Game.game;

/// <summary>Marks where the analytics set-up would go; the service needs none, so it does nothing.</summary>
public sealed class AnalyticsInit : Behaviour
{
}
