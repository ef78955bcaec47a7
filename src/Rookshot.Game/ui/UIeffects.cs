using Rookshot.Engine.Core;
using Rookshot.Engine.Presentation;

namespace Rookshot.Game.ui;

/// <summary>The confetti: the particle effects on this object and its active descendants.</summary>
public sealed class UIeffects : Behaviour
{
    // Reused: the confetti fires in the frame of a win.
    private readonly List<ParticleSystem> _effects = new();

    public void FireConfeti()
    {
        _effects.Clear();
        var effects = Object.GetComponentsInChildren(includeInactive: false, _effects);
        for (int i = 0; i < effects.Count; i++) effects[i].Play(withChildren: true);
        _effects.Clear();
    }
}
