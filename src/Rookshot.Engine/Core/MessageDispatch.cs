using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Rookshot.Engine.Core;

/// <summary>
/// Name-based calls (messages, button bindings): each (type, method name) is resolved once into a
/// compiled delegate, so no reflection happens per call.
/// </summary>
internal static class MessageDispatch
{
    private static readonly ConcurrentDictionary<(Type, string), Action<Component, object?>?> s_messages = new();
    private static readonly ConcurrentDictionary<(Type, string), Action<Component, object?>?> s_bindings = new();

    /// <summary>
    /// A handler for a call that scene data binds by name (a button's click), or null. Scene data may
    /// reach only public methods without arguments that a component's own class declares: nothing
    /// private, no hook, and nothing of the base every component shares (MarkDestroyed, OnDestroy,
    /// StopAllRoutines...), which a file could otherwise use to take an object apart.
    /// </summary>
    public static Action<Component, object?>? For(Type type, string method) =>
        s_bindings.GetOrAdd((type, method), static key => BuildBinding(key.Item1, key.Item2));

    /// <summary>A handler calling the instance method of that name (no parameter or one) on the type, or null.</summary>
    public static Action<Component, object?>? ForMessage(Type type, string method) =>
        s_messages.GetOrAdd((type, method), static key => Build(key.Item1, key.Item2));

    private static Action<Component, object?>? BuildBinding(Type type, string name)
    {
        for (var t = type; t is not null && !IsSharedBase(t); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition || m.IsSpecialName || m.GetParameters().Length != 0) continue;
                // An override of a shared method (a hook made public, ToString) is not the class's own.
                if (IsSharedBase(m.GetBaseDefinition().DeclaringType!)) continue;
                return Compile(type, m);
            }
        }
        return null;
    }

    private static bool IsSharedBase(Type t) => t == typeof(Behaviour) || t == typeof(Component) || t == typeof(object);

    private static Action<Component, object?>? Build(Type type, string name)
    {
        var methods = new List<MethodInfo>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition || m.GetParameters().Length > 1) continue;
                // An override is reached through its base declaration's virtual call; keep one.
                if (methods.Any(x => x.GetBaseDefinition() == m.GetBaseDefinition())) continue;
                methods.Add(m);
            }
        }
        if (methods.Count == 0) return null;
        if (methods.Count == 1) return Compile(type, methods[0]);
        // Overloads: the call goes to the one whose parameter takes the argument, else the one without.
        var overloads = methods.Select(m => (Param: m.GetParameters().FirstOrDefault()?.ParameterType, Call: Compile(type, m))).ToArray();
        return (c, arg) =>
        {
            foreach (var (param, call) in overloads)
            {
                if (param is not null && (arg is null ? !param.IsValueType : param.IsInstanceOfType(arg)))
                {
                    call(c, arg);
                    return;
                }
            }
            foreach (var (param, call) in overloads)
            {
                if (param is null)
                {
                    call(c, arg);
                    return;
                }
            }
        };
    }

    private static Action<Component, object?> Compile(Type type, MethodInfo method)
    {
        var c = Expression.Parameter(typeof(Component), "c");
        var arg = Expression.Parameter(typeof(object), "arg");
        var target = Expression.Convert(c, method.DeclaringType!);
        var ps = method.GetParameters();
        Expression call;
        if (ps.Length == 0)
        {
            call = Expression.Call(target, method);
        }
        else
        {
            var pType = ps[0].ParameterType;
            Expression value = pType.IsValueType
                ? Expression.Condition(
                    Expression.TypeIs(arg, pType),
                    Expression.Unbox(arg, pType),
                    Expression.Default(pType))
                : Expression.TypeAs(arg, pType);
            call = Expression.Call(target, method, value);
        }
        return Expression.Lambda<Action<Component, object?>>(call, c, arg).Compile();
    }
}
