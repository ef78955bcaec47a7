namespace Rookshot.Game.services;

/// <summary>A short tap of the primary pointer.</summary>
public sealed class SingleClickCommand : ICommand
{
}
