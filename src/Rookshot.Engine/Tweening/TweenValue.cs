using System.Numerics;
using System.Runtime.CompilerServices;

namespace Rookshot.Engine.Tweening;

/// <summary>
/// Every tweened value travels as a Vector4 (a float in X, vectors in XY/XYZ, a quaternion in XYZW),
/// so one pooled tween class serves all value types without boxing.
/// </summary>
internal static class TweenValue
{
    public static bool IsSupported<T>() =>
        typeof(T) == typeof(float) || typeof(T) == typeof(Vector2) || typeof(T) == typeof(Vector3) || typeof(T) == typeof(Quaternion);

    public static Vector4 Pack<T>(T value)
    {
        if (typeof(T) == typeof(float)) return new Vector4(Unsafe.As<T, float>(ref value), 0f, 0f, 0f);
        if (typeof(T) == typeof(Vector2)) return new Vector4(Unsafe.As<T, Vector2>(ref value), 0f, 0f);
        if (typeof(T) == typeof(Vector3)) return new Vector4(Unsafe.As<T, Vector3>(ref value), 0f);
        if (typeof(T) == typeof(Quaternion))
        {
            var q = Unsafe.As<T, Quaternion>(ref value);
            return new Vector4(q.X, q.Y, q.Z, q.W);
        }
        throw new NotSupportedException($"tweens do not animate {typeof(T).Name}");
    }

    public static T Unpack<T>(Vector4 v)
    {
        if (typeof(T) == typeof(float))
        {
            float f = v.X;
            return Unsafe.As<float, T>(ref f);
        }
        if (typeof(T) == typeof(Vector2))
        {
            var x = new Vector2(v.X, v.Y);
            return Unsafe.As<Vector2, T>(ref x);
        }
        if (typeof(T) == typeof(Vector3))
        {
            var x = new Vector3(v.X, v.Y, v.Z);
            return Unsafe.As<Vector3, T>(ref x);
        }
        if (typeof(T) == typeof(Quaternion))
        {
            var q = new Quaternion(v.X, v.Y, v.Z, v.W);
            return Unsafe.As<Quaternion, T>(ref q);
        }
        throw new NotSupportedException($"tweens do not animate {typeof(T).Name}");
    }
}

/// <summary>Reads a tweened property: the tween's target (or null) and the getter it was given.</summary>
internal delegate Vector4 TweenRead(object? target, Delegate getter);

/// <summary>Writes a tweened property through the setter the tween was given.</summary>
internal delegate void TweenWrite(object? target, Delegate setter, Vector4 value);

/// <summary>Adapters for getter/setter closures: Func&lt;T&gt; and Action&lt;T&gt;.</summary>
internal static class ClosureAccess<T>
{
    public static readonly TweenRead Read = static (_, g) => TweenValue.Pack(((Func<T>)g)());
    public static readonly TweenWrite Write = static (_, s, v) => ((Action<T>)s)(TweenValue.Unpack<T>(v));
}

/// <summary>Adapters for target-passing accessors, which static lambdas make allocation-free.</summary>
internal static class TargetAccess<TTarget, T> where TTarget : class
{
    public static readonly TweenRead Read = static (t, g) => TweenValue.Pack(((Func<TTarget, T>)g)((TTarget)t!));
    public static readonly TweenWrite Write = static (t, s, v) => ((Action<TTarget, T>)s)((TTarget)t!, TweenValue.Unpack<T>(v));
}
