namespace Rookshot.Game.services;

/// <summary>Marks a type as a command that can go through the <see cref="Mediator"/>.</summary>
public interface ICommand
{
}
