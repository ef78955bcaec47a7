namespace Rookshot.Game.services;

/// <summary>Two quick taps. Nothing makes one yet: the double-tap detector only clears its count.</summary>
public sealed class DoubleClickCommand : ICommand
{
}
