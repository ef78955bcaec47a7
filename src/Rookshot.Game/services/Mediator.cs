using Rookshot.Engine.Core;

namespace Rookshot.Game.services;

/// <summary>
/// A publish/subscribe hub keyed by command type, one per world. Each type maps to one combined
/// delegate: its invocation list is the subscription list, in subscription order. Delegates are
/// immutable, so a publish under way keeps calling the list it started with even if a callback
/// subscribes or unsubscribes. Main thread only; nothing is locked.
/// </summary>
public static class Mediator
{
    private static readonly WorldLocal<Dictionary<Type, Delegate>> s_subscribers = new(static _ => new Dictionary<Type, Delegate>());

    /// <summary>Adds the callback at the end of T's list; a callback subscribed twice is called twice.</summary>
    public static void Subscribe<T>(MediatorCallback<T> callback) where T : ICommand
    {
        ArgumentNullException.ThrowIfNull(callback);
        var subscribers = s_subscribers.Value;
        subscribers.TryGetValue(typeof(T), out var existing);
        subscribers[typeof(T)] = Delegate.Combine(existing, callback)!;
    }

    /// <summary>
    /// Removes the last occurrence of an equal callback (same method, same target) from T's list;
    /// the entry goes with the last callback. Unknown callbacks and types change nothing.
    /// </summary>
    public static void DeleteSubscriber<T>(MediatorCallback<T> callback) where T : ICommand
    {
        ArgumentNullException.ThrowIfNull(callback);
        var subscribers = s_subscribers.Value;
        if (!subscribers.TryGetValue(typeof(T), out var existing)) return;
        var rest = Delegate.Remove(existing, callback);
        if (rest is null) subscribers.Remove(typeof(T));
        else subscribers[typeof(T)] = rest;
    }

    /// <summary>
    /// Calls T's callbacks in order with the command. The list is chosen by T, not by the
    /// command's run-time type. A callback's exception reaches the publisher and the later
    /// callbacks are not called for this command.
    /// </summary>
    public static void Publish<T>(T? command) where T : ICommand
    {
        if (s_subscribers.Value.TryGetValue(typeof(T), out var callbacks)) ((MediatorCallback<T>)callbacks)(command);
    }
}
