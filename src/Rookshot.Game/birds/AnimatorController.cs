using System.Collections;
using Rookshot.Engine.Core;
using Rookshot.Engine.Presentation;
using Rookshot.Engine.Routines;
using Rookshot.Engine.Services;
using Rookshot.Game.birds.utils;

namespace Rookshot.Game.birds;

/// <summary>
/// Drives a bird's animator: the start animation first, then, for a bird that does not fly, a
/// random other animation every 2 to 4 seconds.
/// </summary>
public sealed class AnimatorController : Behaviour
{
    // State names by animation value, made once: naming an enum value per call would allocate.
    private static readonly string[] s_stateNames = MakeStateNames();

    [Serialized] private Animator? _anim;
    [Serialized] private Animations _startAnimation = Animations.Idle;

    public Animator? Anim => _anim;

    public Animations StartAnimation => _startAnimation;

    // The first draw's table (a sort over the enum, compiled on first use) is made with the level, not in play.
    protected override void OnCreate() => Utils.PrepareEnumValues<Animations>();

    protected override void OnStart()
    {
        Play(_startAnimation);
        StartRoutine(AnimationChangerPerTime());
    }

    public void Play(Animations anim) => _anim!.Play(s_stateNames[(int)anim], 0);

    public void SetInt(string name, int value) => _anim!.SetInteger(name, value);

    /// <summary>Used by <see cref="BirdModel"/> when the animator arrives with a model copied at creation.</summary>
    internal void UseAnimatorIfUnset(Animator animator) => _anim ??= animator;

    private IEnumerator AnimationChangerPerTime()
    {
        // A flying bird keeps its flight animation.
        if (_startAnimation == Animations.fly) yield break;
        while (true)
        {
            yield return Wait.Seconds(Rng.Range(2f, 4f));
            Animations next;
            do next = Utils.GetRandomEnumValue<Animations>();
            while (next == Animations.fly);
            Play(next);
        }
    }

    private static string[] MakeStateNames()
    {
        var values = Enum.GetValues<Animations>();
        var names = new string[values.Length];
        foreach (var v in values) names[(int)v] = v.ToString();
        return names;
    }
}
