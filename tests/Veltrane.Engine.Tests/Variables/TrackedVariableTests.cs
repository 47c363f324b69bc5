/*
 * Fixes when variables notify their listeners. A tracked variable notifies when the value differs
 * from the stored one or the set is forced, a shared variable on every normal set, and neither on
 * a silent set. A TrackedReference either holds a constant of its own or passes reads and writes
 * to a bound variable. Most tests connect a listener that records its calls, then compare the
 * record after a series of sets.
 */
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Variables;

namespace Veltrane.Engine.Tests.Variables;

public sealed class TrackedVariableTests
{
    /// <summary>
    /// Each row needs two different values of one type, because the test's T is inferred from them.
    /// </summary>
    public static TheoryData<object, object> Kinds => new()
    {
        { true, false },
        { 3, 4 },
        { 0.5f, 0.25f },
        { "one", "two" },
        { new Color(1, 0.5f, 0, 1), new Color(0, 0.5f, 1, 1) },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_kind_notifies_on_a_change_on_a_forced_set_and_on_a_reset_that_changes<T>(T initial, T other)
    {
        var v = new TrackedVariable<T>("v", initial);
        var seen = new List<T>();
        v.Changed.Register(seen.Add);

        v.Set(initial);
        Assert.Empty(seen);
        v.Set(other);
        v.Set(other);
        // Only the first of the two sets changed the value, so there is one entry.
        Assert.Equal([other], seen);
        v.Set(other, force: true);
        Assert.Equal([other, other], seen);

        // A reset follows the same rule as a set: going from other back to initial notifies, while
        // the second reset finds the value already there.
        v.Reset();
        Assert.Equal(initial, v.Value);
        Assert.Equal([other, other, initial], seen);
        v.Reset();
        Assert.Equal(3, seen.Count);

        v.SetSilently(other);
        Assert.Equal(other, v.Value);
        v.Reset(silent: true);
        Assert.Equal(initial, v.Value);
        // Still 3: the silent set and the silent reset both moved the value without a call.
        Assert.Equal(3, seen.Count);
        Assert.Equal(initial, v.InitialValue);
    }

    [Fact]
    public void Listeners_see_the_new_value_already_stored()
    {
        var v = new TrackedVariable<int>("count", 1);
        var read = -1;
        // Reads the variable instead of the argument; if listeners ran before the value was
        // stored, this would give 1.
        v.Changed.Register(_ => read = v.Value);
        v.Value = 5;
        Assert.Equal(5, read);
    }

    [Fact]
    public void A_silent_set_then_a_normal_set_of_the_same_value_does_not_notify()
    {
        var v = new TrackedVariable<float>("f", 0f);
        var calls = 0;
        v.Changed.Register(_ => calls++);
        v.SetSilently(2f);
        // The comparison is with the stored value, not with the last one announced: 2 is already
        // stored, so only the set to 3 notifies.
        v.Set(2f);
        Assert.Equal(0, calls);
        v.Set(3f);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Its_kind_independent_face_gives_name_kind_and_value()
    {
        // Typed as the interface, so name, type and value are reached without knowing T.
        ITrackedVariable v = new TrackedVariable<Color>("backgroundColor", Color.Black);
        Assert.Equal("backgroundColor", v.Name);
        Assert.Equal(typeof(Color), v.ValueType);
        Assert.Equal(Color.Black, v.BoxedValue);
    }
}

public sealed class TrackedReferenceTests
{
    [Fact]
    public void A_constant_reads_and_writes_its_own_value()
    {
        var r = new TrackedReference<int>(4);
        Assert.True(r.UsesConstant);
        Assert.Null(r.Variable);
        Assert.Equal(4, r.Value);
        r.Value = 9;
        Assert.Equal(9, r.Value);
        // The implicit conversion reads the current value, 9, not the 4 it was built with.
        int read = r;
        Assert.Equal(9, read);
    }

    [Fact]
    public void A_bound_reference_reads_the_variable_and_writes_through_its_normal_set()
    {
        var variable = new TrackedVariable<Color>("frontColor", Color.White);
        var seen = new List<Color>();
        variable.Changed.Register(seen.Add);
        var r = new TrackedReference<Color>(variable);
        Assert.False(r.UsesConstant);
        Assert.Same(variable, r.Variable);

        // The reference reads the variable on each access, so even a change without a notification
        // shows.
        variable.SetSilently(Color.Black);
        Assert.Equal(Color.Black, r.Value);

        // Black is already stored, so writing it through the reference stays quiet, as a direct
        // Set would; Clear differs and notifies.
        r.Value = Color.Black;
        Assert.Empty(seen);
        r.Value = Color.Clear;
        Assert.Equal([Color.Clear], seen);
        Assert.Equal(Color.Clear, variable.Value);
    }

    [Fact]
    public void Switching_between_constant_and_variable_changes_where_reads_and_writes_go()
    {
        var variable = new TrackedVariable<int>("v", 1);
        var r = new TrackedReference<int>(7);
        // From here the constant 7 is out of use and reads give the variable's 1.
        r.Bind(variable);
        Assert.Equal(1, r.Value);
        r.Value = 2;
        Assert.Equal(2, variable.Value);

        r.UseConstant(5);
        Assert.True(r.UsesConstant);
        r.Value = 6;
        Assert.Equal(6, r.Value);
        // The write of 6 went to the constant, so the variable keeps the 2 written while it was
        // bound.
        Assert.Equal(2, variable.Value);
    }
}

public sealed class SharedVariableTests
{
    [Fact]
    public void A_normal_set_notifies_every_time_even_with_an_equal_value_and_a_silent_set_never()
    {
        var v = new SharedVariable<int>("fps", 2);
        var seen = new List<(int arg, int stored)>();
        // Records the argument beside the stored value, which shows that the value is stored
        // before listeners run.
        v.AddListener(x => seen.Add((x, v.Value)));

        // Equal to the initial value, yet it notifies, where a tracked variable would not.
        v.Set(2);
        v.Set(2);
        v.Set(3);
        Assert.Equal([(2, 2), (2, 2), (3, 3)], seen);

        v.SetSilently(5);
        Assert.Equal(5, v.Value);
        Assert.Equal(3, seen.Count);
        Assert.Equal(2, v.InitialValue);
    }

    [Fact]
    public void Listeners_run_in_connection_order_and_a_removed_one_no_longer_runs()
    {
        var v = new SharedVariable<Color>("c", Color.Black);
        var order = new List<string>();
        Action<Color> a = _ => order.Add("a"), b = _ => order.Add("b"), c = _ => order.Add("c");
        v.AddListener(a);
        v.AddListener(b);
        v.AddListener(c);
        v.Set(Color.White);
        v.RemoveListener(b);
        // The value is White already; a shared variable notifies all the same, so this set can
        // show that b is gone.
        v.Set(Color.White);
        Assert.Equal(["a", "b", "c", "a", "c"], order);
        Assert.Equal(2, v.ListenerCount);
    }

    [Fact]
    public void Connect_and_apply_runs_the_listener_at_once_with_the_present_value_then_as_any_listener()
    {
        var shared = new SharedVariable<int>("quality", 4);
        var tracked = new TrackedVariable<int>("speed", 1);
        // Makes the present value differ from the initial 1, so "tracked 2" shows which of them is
        // applied.
        tracked.SetSilently(2);
        var seen = new List<string>();

        shared.ConnectAndApply(x => seen.Add("shared " + x));
        tracked.ConnectAndApply(x => seen.Add("tracked " + x));
        // An equal set reaches the shared listener again, while the tracked one is skipped for 2
        // and called for 3.
        shared.Set(4);
        tracked.Set(2);
        tracked.Set(3);

        Assert.Equal(["shared 4", "tracked 2", "shared 4", "tracked 3"], seen);
    }
}
