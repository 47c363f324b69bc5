/*
 * Checks that the registry files a service under the type argument given to Add, holds one service
 * per contract, and returns the very instance it was given.
 */
namespace Veltrane.Engine.Tests;

public class ServiceRegistryTests
{
    private interface IClipboard { }

    private interface IGallery { }

    /// <summary>
    /// Implements both interfaces, so a look-up that went by what the instance can be cast to would
    /// wrongly find it as IGallery.
    /// </summary>
    private sealed class Clipboard : IClipboard, IGallery { }

    [Fact]
    public void A_service_is_found_by_the_contract_it_was_registered_for_and_by_no_other()
    {
        var registry = new Platform().Registry;
        var clipboard = registry.Add<IClipboard>(new Clipboard());

        Assert.Same(clipboard, registry.Get<IClipboard>());
        Assert.False(registry.TryGet<IGallery>(out _));
        Assert.False(registry.TryGet<Clipboard>(out _));
        var missing = Assert.Throws<InvalidOperationException>(() => registry.Get<IGallery>());
        Assert.Contains("IGallery", missing.Message);
    }

    [Fact]
    public void A_second_service_for_one_contract_is_refused_until_the_first_is_removed()
    {
        var registry = new ServiceRegistry();
        var first = registry.Add<IClipboard>(new Clipboard());

        var twice = Assert.Throws<InvalidOperationException>(() => registry.Add<IClipboard>(new Clipboard()));
        Assert.Contains("IClipboard", twice.Message);
        // The refused Add must leave the first registration in place.
        Assert.Same(first, registry.Get<IClipboard>());

        Assert.True(registry.Remove<IClipboard>());
        // Removing an absent contract reports false and does not throw.
        Assert.False(registry.Remove<IClipboard>());
        var second = registry.Add<IClipboard>(new Clipboard());
        Assert.Same(second, registry.Get<IClipboard>());
    }
}
