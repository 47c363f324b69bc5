/*
 * Checks the order, re-entrancy and counting of listeners on five kinds of event. Each theory gets
 * a kind's name from Kinds, Make builds a fresh event inside a Plain or Typed adapter, and the
 * test works through EventUnderTest with listeners that take no argument. Connecting or
 * disconnecting during a raise must take effect only from the next raise. Raises run their
 * listeners before returning, so plain local lists are enough to record the order.
 */
using Veltrane.Engine.Scenes;
using Veltrane.Engine.Variables;

namespace Veltrane.Engine.Tests.Variables;

/// <summary>The same rules for every event asset, through one small adapter per kind.</summary>
public sealed class EventTests
{
    /// <summary>
    /// The common face of the adapters; an event that carries an argument gets it from its adapter.
    /// </summary>
    public abstract class EventUnderTest
    {
        public abstract void Connect(Action listener);
        public abstract void Disconnect(Action listener);
        public abstract void Raise();
        public abstract int ListenerCount { get; }
    }

    /// <summary>
    /// The operations come in as delegates because the events name them differently: AddListener
    /// and RemoveListener on one, Register and Unregister on the other.
    /// </summary>
    private sealed class Plain<TEvent>(TEvent e, Action<TEvent, Action> add, Action<TEvent, Action> remove, Action<TEvent> raise, Func<TEvent, int> count, string name)
        : EventUnderTest
    {
        public override void Connect(Action listener) => add(e, listener);
        public override void Disconnect(Action listener) => remove(e, listener);
        public override void Raise() => raise(e);
        public override int ListenerCount => count(e);
        public override string ToString() => name;
    }

    /// <summary>Wraps each plain listener once, so disconnecting finds the same typed delegate.</summary>
    private sealed class Typed<T>(Action<Action<T>> add, Action<Action<T>> remove, Action<T> raise, Func<int> count, T argument, string name)
        : EventUnderTest
    {
        /// <summary>
        /// Entries stay after a disconnect, so a listener connected twice can be disconnected twice
        /// through the same wrapper.
        /// </summary>
        private readonly Dictionary<Action, Action<T>> _wrapped = new();

        public List<T> Arguments { get; } = new();

        public override void Connect(Action listener)
        {
            // A second connect of the same listener adds the same typed delegate again. A new
            // lambda each time would not equal the one connected earlier, and removal could not
            // find it.
            if (!_wrapped.TryGetValue(listener, out var typed))
                _wrapped[listener] = typed = value =>
                {
                    Arguments.Add(value);
                    listener();
                };
            add(typed);
        }

        public override void Disconnect(Action listener)
        {
            // A listener that was never connected has no wrapper, so the call ends here without
            // reaching the event.
            if (_wrapped.TryGetValue(listener, out var typed)) remove(typed);
        }

        public override void Raise() => raise(argument);
        public override int ListenerCount => count();
        public T Argument => argument;
        public override string ToString() => name;
    }

    /// <summary>
    /// Passes names, not adapters, so that no two cases share an event. A new kind needs an entry
    /// here and a case in Make.
    /// </summary>
    public static TheoryData<string> Kinds => new() { "SharedEvent", "SharedEvent<int>", "SharedEvent<string>", "TrackedEvent", "TrackedEvent<SceneObject>" };

    private static EventUnderTest Make(string kind)
    {
        switch (kind)
        {
            case "SharedEvent":
                return new Plain<SharedEvent>(new SharedEvent("e"), (e, l) => e.AddListener(l), (e, l) => e.RemoveListener(l), e => e.Raise(), e => e.ListenerCount, kind);
            case "TrackedEvent":
                return new Plain<TrackedEvent>(new TrackedEvent("e"), (e, l) => e.Register(l), (e, l) => e.Unregister(l), e => e.Raise(), e => e.ListenerCount, kind);
            case "SharedEvent<int>":
            {
                var e = new SharedEvent<int>("e");
                return new Typed<int>(e.AddListener, e.RemoveListener, e.Raise, () => e.ListenerCount, 42, kind);
            }
            case "SharedEvent<string>":
            {
                var e = new SharedEvent<string>("e");
                return new Typed<string>(e.AddListener, e.RemoveListener, e.Raise, () => e.ListenerCount, "text", kind);
            }
            // Takes "TrackedEvent<SceneObject>" and any name without a case of its own.
            default:
            {
                var e = new TrackedEvent<SceneObject>("e");
                return new Typed<SceneObject>(e.Register, e.Unregister, e.Raise, () => e.ListenerCount, new SceneObject("window"), kind);
            }
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Listeners_run_synchronously_in_connection_order_each_raise(string kind)
    {
        var e = Make(kind);
        var order = new List<string>();
        e.Connect(() => order.Add("a"));
        e.Connect(() => order.Add("b"));
        e.Connect(() => order.Add("c"));
        e.Raise();
        Assert.Equal(["a", "b", "c"], order);
        e.Raise();
        Assert.Equal(6, order.Count);
        Assert.Equal(3, e.ListenerCount);
        // At most one of these three checks applies; the plain kinds carry no argument and skip
        // them all.
        if (e is Typed<int> ti) Assert.All(ti.Arguments, a => Assert.Equal(42, a));
        if (e is Typed<string> ts) Assert.All(ts.Arguments, a => Assert.Equal("text", a));
        if (e is Typed<SceneObject> to) Assert.All(to.Arguments, a => Assert.Same(to.Argument, a));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_listener_connected_during_a_raise_runs_from_the_next_raise(string kind)
    {
        var e = Make(kind);
        var order = new List<string>();
        Action late = () => order.Add("late");
        // Keeps the second raise from connecting the late listener again.
        var connected = false;
        e.Connect(() =>
        {
            order.Add("first");
            if (connected) return;
            connected = true;
            e.Connect(late);
        });
        e.Connect(() => order.Add("second"));

        e.Raise();
        // The late listener is connected by now but was not part of the raise under way.
        Assert.Equal(["first", "second"], order);
        order.Clear();
        e.Raise();
        Assert.Equal(["first", "second", "late"], order);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_listener_disconnected_during_a_raise_still_runs_in_that_raise_and_not_after(string kind)
    {
        var e = Make(kind);
        var order = new List<string>();
        Action second = () => order.Add("second");
        Action? self = null;
        // Declared before it is assigned because the lambda has to name its own delegate to
        // disconnect it.
        self = () =>
        {
            order.Add("once");
            e.Disconnect(self!);
        };
        // Disconnects a listener whose turn is still to come, while self disconnects the one that
        // is running; both must finish the raise. In the second raise this disconnect finds
        // nothing and is ignored.
        e.Connect(() =>
        {
            order.Add("first");
            e.Disconnect(second);
        });
        e.Connect(second);
        e.Connect(self);

        e.Raise();
        Assert.Equal(["first", "second", "once"], order);
        order.Clear();
        e.Raise();
        Assert.Equal(["first"], order);
        // Three were connected and two removed themselves or were removed.
        Assert.Equal(1, e.ListenerCount);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Disconnecting_removes_one_connection_of_a_listener_connected_twice_and_ignores_strangers(string kind)
    {
        var e = Make(kind);
        var calls = 0;
        Action l = () => calls++;
        e.Connect(l);
        e.Connect(l);
        // A new lambda that was never connected; the next raise still makes both calls.
        e.Disconnect(() => { });
        e.Raise();
        Assert.Equal(2, calls);
        // Takes away one of the two connections, so the raise brings the count from 2 to 3. The
        // second disconnect takes the other, and the count stays at 3.
        e.Disconnect(l);
        e.Raise();
        Assert.Equal(3, calls);
        e.Disconnect(l);
        e.Raise();
        Assert.Equal(3, calls);
        Assert.Equal(0, e.ListenerCount);
    }

    [Fact]
    public void Raising_with_no_listener_does_nothing()
    {
        // Passes when none of these throws.
        new SharedEvent().Raise();
        new SharedEvent<float>().Raise(1f);
        new TrackedEvent().Raise();
        new TrackedEvent<int>().Raise(1);
        Assert.Equal(0, new SharedEvent().ListenerCount);
    }
}
