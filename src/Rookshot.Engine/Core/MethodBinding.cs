namespace Rookshot.Engine.Core;

/// <summary>
/// A call bound in scene data as <c>"#id/Type.Method"</c>: a public method without arguments that the
/// component's own class declares (never one of the base every component shares). The method is
/// resolved once per type; the call goes through the frame loop's error guard.
/// </summary>
public sealed class MethodBinding
{
    public MethodBinding(Component target, string method)
    {
        Target = target;
        Method = method;
    }

    public Component Target { get; internal set; }

    public string Method { get; }

    /// <summary>True when the target's type has a method of that name that a binding may call.</summary>
    public bool IsResolvable => MessageDispatch.For(Target.GetType(), Method) is not null;

    public void Invoke()
    {
        if (!Target.IsAlive) return;
        var handler = MessageDispatch.For(Target.GetType(), Method);
        if (handler is null) return;
        if (Target.Object.Runtime is { } rt) rt.Guard(Target, Method, handler, Target, null);
        else handler(Target, null);
    }

    public override string ToString() => $"{Target.Name}/{Target.GetType().Name}.{Method}";
}
