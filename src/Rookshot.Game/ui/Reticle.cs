using Rookshot.Engine.Core;
using Rookshot.Engine.Interface;
using Rookshot.Engine.Mathematics;
using Rookshot.Game.weapons;

namespace Rookshot.Game.ui;

/// <summary>
/// A small mark at the centre of the view while a level is played, where the hook aims: it takes the
/// hook's colour while a hookable wall is in reach. Hidden in menus, while paused and between levels.
/// </summary>
public sealed class Reticle : Behaviour
{
    [Serialized] private Image? _mark;
    [Serialized] private Color _idleColor = Color.White;
    [Serialized] private Color _hookColor = new(1f, 0.76f, 0.12f, 1f);

    private Hook? _hook;

    /// <summary>Shown now (the mark's object is active).</summary>
    public bool Shown => _mark is { IsAlive: true } m && m.Object.ActiveSelf;

    public Image? Mark => _mark;

    protected override void OnStart() => Apply(null);

    protected override void OnUpdate() => Apply(PlayState.HookInPlay(Runtime, ref _hook));

    private void Apply(Hook? hook)
    {
        if (_mark is not { IsAlive: true } mark) return;
        bool show = hook is not null;
        if (mark.Object.ActiveSelf != show) mark.Object.SetActive(show);
        if (show) mark.Color = hook!.TargetsWall ? _hookColor : _idleColor;
    }
}
