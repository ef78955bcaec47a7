using Rookshot.Engine.Core;

namespace Rookshot.Game.weapons;

/// <summary>Marks the hook's visual model, which the weapon switcher shows, hides, throws and brings back.</summary>
public sealed class HookModel : Behaviour
{
}
