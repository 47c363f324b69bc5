/*
 * Checks a registry that lets callers reach host-side classes by name. A HostClass collects
 * delegates under method names, Register makes it findable by its full name and returns something
 * callable, and CallStatic picks the delegate by name and passes the arguments on.
 */
using Veltrane.Engine.Host;

namespace Veltrane.Engine.Tests.Host;

public sealed class ClassBridgeTests
{
    private readonly ClassBridge _bridge = new();

    [Fact]
    public void A_registered_class_answers_calls_by_name_with_their_arguments()
    {
        var seen = new List<string>();
        _bridge.Register(new HostClass("a.b.C")
            .Define("say", args => seen.AddRange(args))
            .Define("isIt", _ => true));

        var c = _bridge.FindClass("a.b.C");
        c.CallStatic("say", "one", "two");

        Assert.Equal(new[] { "one", "two" }, seen);
        Assert.True(c.CallStatic<bool>("isIt"));
    }

    [Fact]
    public void A_missing_class_throws_an_error_naming_it()
    {
        var e = Assert.Throws<HostClassNotFoundException>(() => _bridge.FindClass("no.such.Class"));
        Assert.Contains("no.such.Class", e.Message);
    }

    [Fact]
    public void A_missing_method_or_a_result_of_another_type_is_an_error_not_a_default()
    {
        var c = _bridge.Register(new HostClass("C").Define("name", _ => "text").Define("nothing", _ => { }));

        Assert.Throws<MissingMethodException>(() => c.CallStatic("absent"));
        Assert.Throws<InvalidCastException>(() => c.CallStatic<bool>("name"));
        // The delegate behind "nothing" returns no value, so asking for a bool must throw instead
        // of yielding false.
        Assert.Throws<InvalidCastException>(() => c.CallStatic<bool>("nothing"));
    }

    [Fact]
    public void What_a_method_throws_reaches_the_caller()
    {
        var c = _bridge.Register(new HostClass("C").Define("fail", _ => throw new IOException("no opener")));

        // Assert.Throws accepts only the exact type, so the IOException must arrive without a
        // wrapper.
        Assert.Equal("no opener", Assert.Throws<IOException>(() => c.CallStatic("fail")).Message);
    }
}
