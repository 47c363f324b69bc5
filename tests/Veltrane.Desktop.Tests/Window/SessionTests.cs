/*
 * Checks three pieces of session logic without the window fixture: the closing of owned resources,
 * the frame rate held to the display's refresh rate, and the start-up line about the renderer. The
 * last two are tables of inputs and expected results, and no state is shared between tests.
 */
using Veltrane.Desktop.Window;

namespace Veltrane.Desktop.Tests.Window;

public class SessionTests
{
    /// <summary>
    /// Notes its name before it may throw, so a failed close still appears in the order.
    /// </summary>
    private sealed class Resource(string name, List<string> closed, bool fails = false) : IDisposable
    {
        public void Dispose()
        {
            closed.Add(name);
            if (fails) throw new InvalidOperationException($"{name} failed to close");
        }
    }

    [Fact]
    public void What_a_session_owns_is_closed_once_in_reverse_order_even_when_one_fails()
    {
        var closed = new List<string>();
        var owned = new OwnedResources();
        owned.Own(new Resource("window", closed));
        owned.Own(new Resource("renderer", closed, fails: true));
        owned.Own(new Resource("bus", closed));

        // The failure comes out only after the rest are closed: "window" is in the list although
        // "renderer" threw before it.
        var e = Assert.Throws<InvalidOperationException>(owned.Dispose);
        Assert.Equal("renderer failed to close", e.Message);
        Assert.Equal(new[] { "bus", "renderer", "window" }, closed);
        // A second Dispose neither closes anything again nor repeats the exception.
        owned.Dispose();
        Assert.Equal(3, closed.Count);
        Assert.Throws<ObjectDisposedException>(() => owned.Own(new Resource("late", closed)));
    }

    /// <summary>
    /// With both values given the smaller one wins: 120 on a 60 Hz display is paced at 60, while 30
    /// stays at 30.
    /// </summary>
    [Theory]
    [InlineData(120, 60, 60)]
    [InlineData(60, 60, 60)]
    [InlineData(30, 60, 30)]
    [InlineData(120, 144, 120)]
    // No target: as fast as the display shows.
    [InlineData(0, 75, 75)]
    // A display that does not say (0 Hz, as Xvfb does) counts as 60 Hz.
    [InlineData(120, 0, 60)]
    [InlineData(0, 0, 60)]
    [InlineData(30, 0, 30)]
    public void A_target_above_the_refresh_rate_is_held_at_it(int target, int refresh, int paced) =>
        Assert.Equal(paced, Veltrane.Engine.ApplicationState.HeldToRefresh(target, refresh));

    /// <summary>
    /// The AMD name contains "LLVM" just as the llvmpipe one does, so that word alone must not mark
    /// a renderer as software. An empty name gives no line at all.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", "SOFTWARE RENDERER llvmpipe (LLVM 15.0.6, 256 bits): every pixel is drawn on the CPU")]
    [InlineData("softpipe", "SOFTWARE RENDERER softpipe: every pixel is drawn on the CPU")]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", "HARDWARE RENDERER NVIDIA GeForce RTX 3060/PCIe/SSE2: the GPU draws, the CPU only prepares each frame")]
    [InlineData("AMD Radeon Graphics (radeonsi, renoir, LLVM 15.0.7, DRM 3.49)", "HARDWARE RENDERER AMD Radeon Graphics (radeonsi, renoir, LLVM 15.0.7, DRM 3.49): the GPU draws, the CPU only prepares each frame")]
    [InlineData("", null)]
    public void The_start_up_line_names_the_renderer_and_whether_it_is_hardware(string renderer, string? line) =>
        Assert.Equal(line, DesktopSession.RendererLine(renderer));
}
