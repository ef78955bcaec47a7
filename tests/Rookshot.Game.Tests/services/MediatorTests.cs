/*
 * Pins down how the static Mediator keeps subscribers per command type and calls them: order,
 * duplicates, deletion, null arguments, exceptions and changes made during a publish. Callbacks
 * write labels into _calls, and the assertions compare its content and order after each Publish.
 * Most subscriptions go through the Subscribe helper, which also records how to undo them. xUnit
 * makes a new instance per test, so the lists start empty, but the Mediator's subscriptions last
 * until Dispose runs the undo actions.
 */
using Rookshot.Game.services;

namespace Rookshot.Game.Tests.services;

/// <summary>
/// The mediator is process-wide: each test uses command types of its own and removes what it
/// subscribed, so tests cannot see each other's callbacks.
/// </summary>
public sealed class MediatorTests : IDisposable
{
    private readonly List<Action> _cleanup = new();
    private readonly List<string> _calls = new();

    /// <summary>
    /// Left unsealed so that LoudPingCommand can derive from it, which lets a test tell the type
    /// argument from the run-time type.
    /// </summary>
    private class PingCommand : ICommand
    {
    }

    private sealed class LoudPingCommand : PingCommand
    {
    }

    private sealed class OrderCommand : ICommand
    {
    }

    private sealed class DeleteCommand : ICommand
    {
    }

    private sealed class NullCommand : ICommand
    {
    }

    private sealed class ThrowCommand : ICommand
    {
    }

    private sealed class ReentrantCommand : ICommand
    {
    }

    /// <summary>
    /// Each use of listener.On creates a new delegate, and two of them are equal when they share
    /// the method and the same Listener instance. The tests on deletion rely on this.
    /// </summary>
    private sealed class Listener(string name, List<string> calls)
    {
        public void On<T>(T? command) where T : ICommand => calls.Add(name);
    }

    /// <summary>
    /// The undo captures the same callback and type argument, so it removes from the list that was
    /// added to. It still runs when an assertion fails halfway through the test.
    /// </summary>
    private void Subscribe<T>(MediatorCallback<T> callback) where T : ICommand
    {
        Mediator.Subscribe(callback);
        _cleanup.Add(() => Mediator.DeleteSubscriber(callback));
    }

    public void Dispose()
    {
        // Deleting more than was subscribed is harmless, so undo every subscription.
        foreach (var undo in _cleanup) undo();
    }

    [Fact]
    public void Publish_WithoutSubscribers_CallsNothing_NeitherAnotherTypesNorOnesDeletedBefore()
    {
        Subscribe<PingCommand>(c => _calls.Add("ping"));
        // Kept in a variable because deletion needs a delegate equal to the subscribed one;
        // writing the lambda out again would not be a dependable match.
        MediatorCallback<OrderCommand> gone = c => _calls.Add("deleted");
        Mediator.Subscribe(gone);
        Mediator.DeleteSubscriber(gone);

        Mediator.Publish(new OrderCommand());
        // Null gives the compiler nothing to infer from, so the type argument must be written out.
        Mediator.Publish<OrderCommand>(null);

        Assert.Empty(_calls);
    }

    [Fact]
    public void Publish_CallsSubscribersInSubscriptionOrder_WithTheCommand()
    {
        var command = new OrderCommand();
        var seen = new List<OrderCommand?>();
        Subscribe<OrderCommand>(c => { _calls.Add("first"); seen.Add(c); });
        Subscribe<OrderCommand>(c => { _calls.Add("second"); seen.Add(c); });

        Mediator.Publish(command);

        Assert.Equal(["first", "second"], _calls);
        // Both subscribers receive the very object that was published.
        Assert.All(seen, c => Assert.Same(command, c));
    }

    [Fact]
    public void Publish_PassesAnAbsentCommandThrough()
    {
        // A null command does not suppress the call; callbacks have to be ready for null.
        Subscribe<NullCommand>(c => _calls.Add(c is null ? "null" : "command"));

        Mediator.Publish<NullCommand>(null);

        Assert.Equal(["null"], _calls);
    }

    [Fact]
    public void Publish_ChoosesTheListByTypeArgument_NotByRunTimeType()
    {
        Subscribe<PingCommand>(c => _calls.Add("ping"));
        Subscribe<LoudPingCommand>(c => _calls.Add("loud"));

        // The argument PingCommand selects the list although the object is a LoudPingCommand. The
        // next publish infers LoudPingCommand and does not reach subscribers of the base type, and
        // ICommand has no subscribers here.
        Mediator.Publish<PingCommand>(new LoudPingCommand());
        Assert.Equal(["ping"], _calls);

        _calls.Clear();
        Mediator.Publish(new LoudPingCommand());
        Assert.Equal(["loud"], _calls);

        _calls.Clear();
        Mediator.Publish<ICommand>(new PingCommand());
        Assert.Empty(_calls);
    }

    [Fact]
    public void SubscribedTwice_DeletedOnce_LeavesOne_DeletedAgain_LeavesNone()
    {
        var listener = new Listener("a", _calls);
        Subscribe<DeleteCommand>(listener.On);
        Subscribe<DeleteCommand>(listener.On);

        // Subscribing an equal callback twice gives two entries and two calls, so each deletion
        // has to take away just one.
        Mediator.Publish(new DeleteCommand());
        Assert.Equal(2, _calls.Count);

        _calls.Clear();
        Mediator.DeleteSubscriber<DeleteCommand>(listener.On); // a new delegate, equal to the subscribed ones
        Mediator.Publish(new DeleteCommand());
        Assert.Single(_calls);

        _calls.Clear();
        Mediator.DeleteSubscriber<DeleteCommand>(listener.On);
        Mediator.Publish(new DeleteCommand());
        Assert.Empty(_calls);

        // Nothing left to delete: still nothing happens, and subscribing again works.
        Mediator.DeleteSubscriber<DeleteCommand>(listener.On);
        Subscribe<DeleteCommand>(listener.On);
        Mediator.Publish(new DeleteCommand());
        Assert.Single(_calls);
    }

    [Fact]
    public void Delete_RemovesTheLastOccurrence_AndOnlyAnEqualCallback()
    {
        var a = new Listener("a", _calls);
        var b = new Listener("b", _calls);
        var otherA = new Listener("a'", _calls);
        Subscribe<DeleteCommand>(a.On);
        Subscribe<DeleteCommand>(b.On);
        Subscribe<DeleteCommand>(a.On);

        Mediator.DeleteSubscriber<DeleteCommand>(otherA.On); // same method, another target: not in the list
        // The list is a, b, a. Removing the last a leaves a, b; removing the first would leave b,
        // a and fail the assertion.
        Mediator.DeleteSubscriber<DeleteCommand>(a.On);
        Mediator.Publish(new DeleteCommand());

        Assert.Equal(["a", "b"], _calls);
    }

    [Fact]
    public void AbsentCallback_FailsWithItsParameterName_AndKeepsEarlierSubscriptions()
    {
        Subscribe<OrderCommand>(c => _calls.Add("kept"));

        // The null-forgiving mark only quiets the compiler; the null still arrives and must be
        // refused by the method itself.
        var subscribe = Assert.Throws<ArgumentNullException>(() => Mediator.Subscribe<OrderCommand>(null!));
        var delete = Assert.Throws<ArgumentNullException>(() => Mediator.DeleteSubscriber<OrderCommand>(null!));
        // Shows that the two refused calls left the existing list as it was.
        Mediator.Publish(new OrderCommand());

        Assert.Equal("callback", subscribe.ParamName);
        Assert.Equal("callback", delete.ParamName);
        Assert.Equal(["kept"], _calls);
    }

    [Fact]
    public void ThrowingCallback_ReachesThePublisher_AndStopsTheRestOfTheList()
    {
        Subscribe<ThrowCommand>(c => _calls.Add("before"));
        Subscribe<ThrowCommand>(c => throw new InvalidOperationException("boom"));
        Subscribe<ThrowCommand>(c => _calls.Add("after"));

        // The exception arrives with its own type and message, neither swallowed nor wrapped, and
        // "after" is never reached.
        var e = Assert.Throws<InvalidOperationException>(() => Mediator.Publish(new ThrowCommand()));

        Assert.Equal("boom", e.Message);
        Assert.Equal(["before"], _calls);
    }

    [Fact]
    public void ChangesMadeByACallback_ApplyFromTheNextPublish()
    {
        MediatorCallback<ReentrantCommand> second = c => _calls.Add("second");
        MediatorCallback<ReentrantCommand> late = c => _calls.Add("late");
        // The first callback changes the list while it is being called. "second" still runs in
        // this publish although it has just been deleted, and "late" has to wait for the next one.
        Subscribe<ReentrantCommand>(c =>
        {
            _calls.Add("first");
            Mediator.DeleteSubscriber(second);
            Subscribe(late);
        });
        Subscribe(second);

        Mediator.Publish(new ReentrantCommand());
        Assert.Equal(["first", "second"], _calls);

        _calls.Clear();
        // The first callback subscribes "late" once more here, which again does not count until a
        // later publish. Each addition recorded its own undo, so Dispose removes both.
        Mediator.Publish(new ReentrantCommand());
        Assert.Equal(["first", "late"], _calls);
    }
}
