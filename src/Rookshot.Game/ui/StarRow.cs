using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Interface;
using Rookshot.Engine.Tweening;
using Rookshot.Game.services;

namespace Rookshot.Game.ui;

/// <summary>
/// A row of star slots, each with its earned star over it: the first N earned stars are shown, the
/// rest of the slots stay empty. With <c>animate</c> the earned stars pop in one after another once
/// the panel has slid in; with reduced motion they are simply there.
/// </summary>
public sealed class StarRow : Behaviour
{
    [Serialized] private Text[] _stars = [];
    [Serialized] private float _firstDelay = 0.3f;
    [Serialized] private float _stagger = 0.22f;
    [Serialized] private float _popDuration = 0.35f;

    /// <summary>The earned stars shown.</summary>
    public int Shown { get; private set; }

    public void Show(int earned, bool animate)
    {
        earned = Math.Clamp(earned, 0, _stars.Length);
        Shown = earned;
        bool still = !animate || GameSettings.ReducedMotion;
        for (int i = 0; i < _stars.Length; i++)
        {
            var star = _stars[i];
            if (star is null) continue;
            star.Transform.KillTweens();
            star.Object.SetActive(i < earned);
            if (still || i >= earned)
            {
                star.Transform.LocalScale = Vector3.One;
                continue;
            }
            star.Transform.LocalScale = Vector3.Zero;
            Tween.Sequence()
                .AppendDelay(_firstDelay + i * _stagger)
                .Append(star.Transform.ScaleTo(1f, _popDuration).WithEasing(Easing.OutBack))
                .BindTo(star.Object);
        }
    }
}
