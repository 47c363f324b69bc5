using Xunit;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Veltrane.Testing;

/// <summary>
/// A test, or with data attributes a theory, that runs only where the machine gives what it needs;
/// elsewhere it is reported skipped with the reason, never passed. Every condition is looked at once
/// a test process.
/// </summary>
[XunitTestCaseDiscoverer("Veltrane.Testing.RequiresDiscoverer", "Veltrane.Testing")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class RequiresAttribute : FactAttribute
{
    public RequiresAttribute(Need needs, params string[] programs)
    {
        var reasons = Machine.Missing(needs, programs);
        if (reasons.Count > 0) Skip = string.Join("; ", reasons);
    }

    /// <summary>Programs only.</summary>
    public RequiresAttribute(params string[] programs) : this(Need.None, programs) { }
}

/// <summary>Finds a <see cref="RequiresAttribute"/> method's cases as a fact's, or as a theory's where it has data.</summary>
public sealed class RequiresDiscoverer(IMessageSink sink) : IXunitTestCaseDiscoverer
{
    private readonly FactDiscoverer _fact = new(sink);
    private readonly TheoryDiscoverer _theory = new(sink);

    public IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions options, ITestMethod method, IAttributeInfo attribute) =>
        method.Method.GetCustomAttributes(typeof(DataAttribute)).Any()
            ? _theory.Discover(options, method, attribute)
            : _fact.Discover(options, method, attribute);
}
