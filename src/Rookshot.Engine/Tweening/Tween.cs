using System.Numerics;
using Rookshot.Engine.Core;

namespace Rookshot.Engine.Tweening;

/// <summary>
/// A handle to a running tween, and the place tweens are made. A tween animates a value from its
/// start (read when it starts, in the first tween phase with time to give it) to an end over a
/// duration, with <see cref="EasingCurves.Default"/> easing, on game time, once. At the end of its
/// last loop it sets that loop's exact end value, runs its completion callback once and is gone; the
/// handle then reports <see cref="IsActive"/> false and <see cref="Kill"/> does nothing. Setting
/// options on a finished tween's handle throws.
/// </summary>
public readonly struct Tween
{
    private readonly TweenCore? _core;
    private readonly int _generation;

    internal Tween(TweenCore core)
    {
        _core = core;
        _generation = core.Generation;
    }

    /// <summary>True until the tween completes or is stopped.</summary>
    public bool IsActive => _core is not null && _core.Generation == _generation;

    /// <summary>Seconds of one loop.</summary>
    public float Duration => Core.Duration;

    internal TweenCore Core => IsActive ? _core! : throw new InvalidOperationException("this tween has already finished or been killed");

    public Tween WithEasing(Easing easing)
    {
        Core.Easing = easing;
        return this;
    }

    /// <summary>Plays <paramref name="count"/> loops (−1: without end; such a tween never completes).</summary>
    public Tween WithLoops(int count, LoopMode mode = LoopMode.Restart)
    {
        if (count == 0 || count < -1) throw new ArgumentOutOfRangeException(nameof(count), count, "a loop count is 1 or more, or -1 for endless");
        var core = Core;
        core.Loops = count;
        core.LoopMode = mode;
        return this;
    }

    /// <summary>Runs on real time (unscaled frame time), unaffected by the time scale.</summary>
    public Tween OnRealTime(bool realTime = true)
    {
        Core.RealTime = realTime;
        return this;
    }

    /// <summary>Rounds the value to whole units on every write (rotations are never rounded).</summary>
    public Tween Snapped(bool snap = true)
    {
        Core.Snap = snap;
        return this;
    }

    /// <summary>Stops the tween, without callbacks, when this component is destroyed.</summary>
    public Tween BindTo(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        Core.BoundComponent = component;
        return this;
    }

    /// <summary>Stops the tween, without callbacks, when this object is destroyed.</summary>
    public Tween BindTo(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        Core.BoundObject = obj;
        return this;
    }

    /// <summary>Called after every change of the value (replaces an earlier callback).</summary>
    public Tween OnUpdated(Action? callback)
    {
        Core.Updated = callback;
        return this;
    }

    /// <summary>Called at the end of every loop, the last included, before the completion callback.</summary>
    public Tween OnLoopDone(Action? callback)
    {
        Core.LoopDone = callback;
        return this;
    }

    /// <summary>Called once when the last loop ends; never for a killed or endless tween.</summary>
    public Tween OnDone(Action? callback)
    {
        Core.Done = callback;
        return this;
    }

    /// <summary>Stops the tween where it is, without callbacks. Harmless on a finished tween or a default handle.</summary>
    public void Kill()
    {
        if (IsActive) _core!.Kill();
    }

    // ---- values through a getter and a setter ----

    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration) => ToClosure(getter, setter, end, duration);

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) => ToClosure(getter, setter, end, duration);

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) => ToClosure(getter, setter, end, duration);

    /// <summary>A rotation, interpolated spherically.</summary>
    public static Tween To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) => ToClosure(getter, setter, end, duration);

    // Target-passing forms: with static lambdas nothing is allocated per tween, and a component
    // target binds the tween to it (destroying it stops the tween).

    public static Tween To<TTarget>(TTarget target, Func<TTarget, float> getter, Action<TTarget, float> setter, float end, float duration)
        where TTarget : class => ToTarget(target, getter, setter, end, duration);

    public static Tween To<TTarget>(TTarget target, Func<TTarget, Vector2> getter, Action<TTarget, Vector2> setter, Vector2 end, float duration)
        where TTarget : class => ToTarget(target, getter, setter, end, duration);

    public static Tween To<TTarget>(TTarget target, Func<TTarget, Vector3> getter, Action<TTarget, Vector3> setter, Vector3 end, float duration)
        where TTarget : class => ToTarget(target, getter, setter, end, duration);

    public static Tween To<TTarget>(TTarget target, Func<TTarget, Quaternion> getter, Action<TTarget, Quaternion> setter, Quaternion end, float duration)
        where TTarget : class => ToTarget(target, getter, setter, end, duration);

    // ---- shake: a random back-and-forth around the start, ending exactly on it ----
    // vibrato: changes of direction per second; randomness: degrees by which each new direction may
    // turn away from the opposite of the last; fadeOut: the amplitude falls to zero by the end.
    // Every component of the offset stays within the strength. Shakes and punches run linearly in
    // time unless given another easing.

    public static Tween Shake(Func<Vector2> getter, Action<Vector2> setter, float duration, float strength,
        int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Shake(getter, setter, duration, new Vector2(strength), vibrato, randomness, fadeOut);

    public static Tween Shake(Func<Vector2> getter, Action<Vector2> setter, float duration, Vector2 strength,
        int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        ShakeCore(Closure(getter, setter, Vector2.Zero, duration), OffsetShape.Shake2, new Vector3(strength, 0f), vibrato, randomness, fadeOut);

    public static Tween Shake(Func<Vector3> getter, Action<Vector3> setter, float duration, float strength,
        int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Shake(getter, setter, duration, new Vector3(strength), vibrato, randomness, fadeOut);

    public static Tween Shake(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength,
        int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        ShakeCore(Closure(getter, setter, Vector3.Zero, duration), OffsetShape.Shake3, strength, vibrato, randomness, fadeOut);

    public static Tween Shake<TTarget>(TTarget target, Func<TTarget, Vector2> getter, Action<TTarget, Vector2> setter, float duration,
        float strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) where TTarget : class =>
        Shake(target, getter, setter, duration, new Vector2(strength), vibrato, randomness, fadeOut);

    public static Tween Shake<TTarget>(TTarget target, Func<TTarget, Vector2> getter, Action<TTarget, Vector2> setter, float duration,
        Vector2 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) where TTarget : class =>
        ShakeCore(Targeted(target, getter, setter, Vector2.Zero, duration), OffsetShape.Shake2, new Vector3(strength, 0f), vibrato, randomness, fadeOut);

    public static Tween Shake<TTarget>(TTarget target, Func<TTarget, Vector3> getter, Action<TTarget, Vector3> setter, float duration,
        float strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) where TTarget : class =>
        Shake(target, getter, setter, duration, new Vector3(strength), vibrato, randomness, fadeOut);

    public static Tween Shake<TTarget>(TTarget target, Func<TTarget, Vector3> getter, Action<TTarget, Vector3> setter, float duration,
        Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) where TTarget : class =>
        ShakeCore(Targeted(target, getter, setter, Vector3.Zero, duration), OffsetShape.Shake3, strength, vibrato, randomness, fadeOut);

    // ---- punch: out toward start + punch, swinging back and forth with decaying amplitude, ending
    // exactly on the start. elasticity 1 swings as far past the start as toward the punch; 0 only
    // between the start and the punch. vibrato: swings per second.

    public static Tween Punch(Func<Vector2> getter, Action<Vector2> setter, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        PunchCore(Closure(getter, setter, Vector2.Zero, duration), new Vector3(punch, 0f), vibrato, elasticity);

    public static Tween Punch(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        PunchCore(Closure(getter, setter, Vector3.Zero, duration), punch, vibrato, elasticity);

    public static Tween Punch<TTarget>(TTarget target, Func<TTarget, Vector2> getter, Action<TTarget, Vector2> setter, Vector2 punch, float duration,
        int vibrato = 10, float elasticity = 1f) where TTarget : class =>
        PunchCore(Targeted(target, getter, setter, Vector2.Zero, duration), new Vector3(punch, 0f), vibrato, elasticity);

    public static Tween Punch<TTarget>(TTarget target, Func<TTarget, Vector3> getter, Action<TTarget, Vector3> setter, Vector3 punch, float duration,
        int vibrato = 10, float elasticity = 1f) where TTarget : class =>
        PunchCore(Targeted(target, getter, setter, Vector3.Zero, duration), punch, vibrato, elasticity);

    // ---- time only ----

    /// <summary>A tween that only lets time pass, for a callback later: <c>Tween.Delay(2f).OnDone(...)</c>.</summary>
    public static Tween Delay(float seconds)
    {
        float duration = CheckDuration(seconds);
        var core = RunnerFor(null).RentTween(playsAlone: true);
        core.Mode = TweenMode.Wait;
        core.Duration = duration;
        return new Tween(core);
    }

    /// <summary>A new, empty sequence, playing by itself from the next tween phase.</summary>
    public static Sequence Sequence() => new(RunnerFor(null).RentSequence());

    // ---- building ----

    private static Tween ToClosure<T>(Func<T> getter, Action<T> setter, T end, float duration) => new(Closure(getter, setter, end, duration));

    private static Tween ToTarget<TTarget, T>(TTarget target, Func<TTarget, T> getter, Action<TTarget, T> setter, T end, float duration)
        where TTarget : class => new(Targeted(target, getter, setter, end, duration));

    private static TweenCore Closure<T>(Func<T> getter, Action<T> setter, T end, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var core = Make(RunnerFor(null), end, duration);
        core.Getter = getter;
        core.Setter = setter;
        core.Read = ClosureAccess<T>.Read;
        core.Write = ClosureAccess<T>.Write;
        return core;
    }

    private static TweenCore Targeted<TTarget, T>(TTarget target, Func<TTarget, T> getter, Action<TTarget, T> setter, T end, float duration)
        where TTarget : class
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var core = Make(RunnerFor(target), end, duration);
        core.AccessTarget = target;
        core.Target = target as Component;
        core.Getter = getter;
        core.Setter = setter;
        core.Read = TargetAccess<TTarget, T>.Read;
        core.Write = TargetAccess<TTarget, T>.Write;
        return core;
    }

    private static TweenCore Make<T>(TweenRunner runner, T end, float duration)
    {
        float checkedDuration = CheckDuration(duration);
        var core = runner.RentTween(playsAlone: true);
        core.Mode = typeof(T) == typeof(Quaternion) ? TweenMode.Slerp : TweenMode.Lerp;
        core.EndValue = TweenValue.Pack(end);
        core.Duration = checkedDuration;
        return core;
    }

    private static Tween ShakeCore(TweenCore core, OffsetShape shape, Vector3 strength, int vibrato, float randomness, bool fadeOut)
    {
        core.Mode = TweenMode.Offset;
        core.Easing = Easing.Linear;
        core.Shape = shape;
        core.Amount = strength;
        core.Vibrato = Math.Max(0, vibrato);
        core.Randomness = randomness;
        core.FadeOut = fadeOut;
        return new Tween(core);
    }

    private static Tween PunchCore(TweenCore core, Vector3 punch, int vibrato, float elasticity)
    {
        core.Mode = TweenMode.Offset;
        core.Easing = Easing.Linear;
        core.Shape = OffsetShape.Punch;
        core.Amount = punch;
        core.Vibrato = Math.Max(0, vibrato);
        core.Elasticity = elasticity;
        return new Tween(core);
    }

    private static float CheckDuration(float duration)
    {
        if (!(duration >= 0f) || float.IsInfinity(duration))
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "a duration is a finite number of seconds, 0 or more");
        return duration;
    }

    /// <summary>A live component's own runtime, else the current one.</summary>
    private static TweenRunner RunnerFor(object? target)
    {
        if (target is Component { IsAlive: true } c && c.Object.Runtime is { } own) return own.Tweens;
        return (Runtime.Current ?? throw new InvalidOperationException("tweens need a running Runtime")).Tweens;
    }
}
