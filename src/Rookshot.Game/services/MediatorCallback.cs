namespace Rookshot.Game.services;

/// <summary>Receives the commands of type T published through the <see cref="Mediator"/>; the command may be null.</summary>
public delegate void MediatorCallback<T>(T? command) where T : ICommand;
