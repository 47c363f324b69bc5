using Veltrane.Desktop.Wayland;

namespace Veltrane.Desktop.Tests.Wayland;

public class WaylandFramesTests
{
    [Theory]
    [InlineData(1920, 1080, 1920, 1080, 0, 0, 1920, 1080)] // the same shape: all of it
    [InlineData(1920, 1920, 1920, 1080, 0, 420, 1920, 1080)] // a square frame, a wide output: a band across the middle
    [InlineData(1920, 1920, 1080, 1920, 420, 0, 1080, 1920)] // a tall output: a band down the middle
    [InlineData(3840, 2160, 1280, 1024, 570, 0, 2700, 2160)] // 5:4 from 16:9: full height
    [InlineData(1920, 1080, 0, 0, 0, 0, 1920, 1080)] // not yet configured: all of it
    public void Each_output_gets_the_largest_middle_part_of_its_own_shape(int bw, int bh, int w, int h, int x, int y, int cw, int ch)
    {
        Assert.Equal((x, y, cw, ch), ViewportCrop.For(bw, bh, w, h));
    }

    [Fact]
    public void Frames_are_drawn_at_the_widest_and_tallest_output_in_pixels_and_unconfigured_ones_count_for_nothing()
    {
        static (int, int) DrawSize(params (int W, int H, int Scale)[] outputs) =>
            outputs.Aggregate((0, 0), (size, o) => ViewportCrop.Include(size, o.W, o.H, o.Scale));
        Assert.Equal((3840, 2160), DrawSize((1920, 1080, 2), (2560, 1440, 1), (0, 0, 1)));
        Assert.Equal((1920, 1920), DrawSize((1920, 1080, 1), (1080, 1920, 1)));
        Assert.Equal((0, 0), DrawSize());
    }

    [Fact]
    public unsafe void Rows_read_from_GL_bottom_first_reach_the_compositor_top_first()
    {
        // Three rows of two pixels: row r holds bytes of value r.
        var source = new byte[3 * 8];
        for (var i = 0; i < source.Length; i++) source[i] = (byte)(i / 8);
        var into = new byte[source.Length];
        fixed (byte* s = source)
        fixed (byte* d = into)
            FrameReadback.FlipRows(s, d, 8, 3);
        Assert.Equal(Enumerable.Repeat((byte)2, 8).Concat(Enumerable.Repeat((byte)1, 8)).Concat(Enumerable.Repeat((byte)0, 8)), into);
    }

    [Fact]
    public void Every_request_that_makes_an_object_names_its_interface_but_the_registry_bind()
    {
        Assert.Equal(new[] { "wl_registry.bind" }, WaylandProtocol.UntypedNewObjects());
        Assert.Equal("zwlr_layer_surface_v1", WaylandProtocol.NameOf(WaylandProtocol.LayerSurface));
    }
}
