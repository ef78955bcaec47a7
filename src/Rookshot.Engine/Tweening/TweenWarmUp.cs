using System.Numerics;

namespace Rookshot.Engine.Tweening;

/// <summary>
/// The first tween of each kind of value in a run compiled its accessors (generic code shared by
/// every target class, which the precompiler does not make ahead): about a millisecond inside the
/// frame of the first kill or the first pull. A scene load runs each accessor once, once per
/// process, on a throwaway target. No tween is made and nothing of the world is touched.
/// </summary>
internal static class TweenWarmUp
{
    private static int s_done;

    public static void RunOnce()
    {
        if (Interlocked.Exchange(ref s_done, 1) != 0) return;
        Run();
    }

    internal static void Run()
    {
        Run<float>();
        Run<Vector2>();
        Run<Vector3>();
        Run<Quaternion>();
    }

    private static void Run<T>()
    {
        var target = new object();
        var value = TargetAccess<object, T>.Read(target, (Func<object, T>)(static _ => default!));
        TargetAccess<object, T>.Write(target, (Action<object, T>)(static (_, _) => { }), value);
        value = ClosureAccess<T>.Read(null, (Func<T>)(static () => default!));
        ClosureAccess<T>.Write(null, (Action<T>)(static _ => { }), value);
    }
}
