using Rookshot.Engine.Core;
using Rookshot.Engine.Presentation;

namespace Rookshot.Game.ui;

/// <summary>The confetti: the particle effects on this object and its active descendants.</summary>
public sealed class UIeffects : Behaviour
{
    public void FireConfeti()
    {
        var effects = Object.GetComponentsInChildren<ParticleSystem>(includeInactive: false);
        for (int i = 0; i < effects.Count; i++) effects[i].Play(withChildren: true);
    }
}
