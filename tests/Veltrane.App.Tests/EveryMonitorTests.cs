using System.Diagnostics;
using Veltrane.App.Tests.Window;
using Xunit.Abstractions;

namespace Veltrane.App.Tests;

/// <summary><c>veltrane --wallpaper --monitor all</c> on an X server of the test's own with monitors set as <c>xrandr --setmonitor</c> sets them.</summary>
public sealed class EveryMonitorTests(ITestOutputHelper output) : IDisposable
{
    private const int Height = 480;
    private readonly DirectoryInfo _home = Directory.CreateTempSubdirectory("veltrane-every-monitor-");
    private readonly DisplayLostTests.PrivateServer _server = DisplayLostTests.PrivateServer.Start("-screen", "0", "1280x480x24");
    private WallpaperProcess? _wallpaper;

    public void Dispose()
    {
        _wallpaper?.Dispose();
        _server.Dispose();
        _home.Delete(recursive: true);
    }

    [XToolsFact]
    public void Each_monitor_shows_the_picture_framed_for_its_own_size_and_one_plugged_in_later_gets_its_view_within_a_second_resized_or_unplugged_too()
    {
        using var monitors = TestMonitors.Open(_server.Display);
        monitors.Set("LEFT", 0, 0, 640, Height, onTheOutput: true);
        _wallpaper = WallpaperProcess.Start(new WallpaperProcess.Session(_server.Display, _home.FullName, _home.FullName, null), "--wallpaper", "--monitor", "all");
        Assert.True(_wallpaper.WaitFor(l => l.Contains("on every monitor: 640x480+0+0, 1 monitor", StringComparison.Ordinal), TimeSpan.FromSeconds(30)), _wallpaper.Transcript);
        Assert.True(_wallpaper.WaitStarted(), _wallpaper.Transcript);

        // A portrait monitor comes on the right.
        var plugged = Stopwatch.StartNew();
        monitors.Set("RIGHT", 640, 0, 400, Height);
        Assert.True(_wallpaper.WaitFor(l => l.Contains("follows the monitors: 1040x480+0+0, 2 monitors (640x480+0+0, 400x480+640+0)", StringComparison.Ordinal), TimeSpan.FromSeconds(1)),
            $"no view for the new monitor within a second ({plugged.ElapsedMilliseconds} ms):\n{_wallpaper.Transcript}");
        output.WriteLine($"the new monitor's view came {plugged.ElapsedMilliseconds} ms after it was plugged in");
        Thread.Sleep(500);

        var screen = ScreenCapture.Take(0, 0, 1280, Height, _server.Display);
        try
        {
            var left = Shape(screen, 0, 640);
            var right = Shape(screen, 640, 400);
            output.WriteLine($"shape across the middle row: left {left}, right {right}");
            // Each view centres the shape in itself, the tall one by its width, the wide one by its height.
            Assert.InRange(left.Centre, 320 - 48, 320 + 48);
            Assert.InRange(right.Centre, 640 + 200 - 40, 640 + 200 + 40);
            // Framed as the wide one is, the tall one's shape would fill 95 % of its width; its own framing keeps it near 80 %.
            Assert.InRange(right.Width, 400 * 0.5, 400 * 0.88);
            Assert.InRange(left.Width, 640 * 0.25, 640 * 0.75);
            // Nothing beyond the monitors is drawn: the root shows there.
            Assert.Equal((0, 0, 0), screen.Pixel(1200, 240));
            Assert.NotEqual((0, 0, 0), screen.Pixel(1030, 10));
        }
        catch
        {
            var path = Path.Combine(Path.GetTempPath(), "veltrane-every-monitor.ppm");
            screen.WritePpm(path);
            output.WriteLine("the screen: " + path);
            throw;
        }

        // Turned to landscape: the view follows its new size.
        monitors.Set("RIGHT", 640, 0, 560, 360);
        Assert.True(_wallpaper.WaitFor(l => l.Contains("follows the monitors: 1200x480+0+0, 2 monitors (640x480+0+0, 560x360+640+0)", StringComparison.Ordinal), TimeSpan.FromSeconds(1)), _wallpaper.Transcript);

        var unplugged = Stopwatch.StartNew();
        monitors.Delete("RIGHT");
        Assert.True(_wallpaper.WaitFor(l => l.Contains("follows the monitors: 640x480+0+0, 1 monitor", StringComparison.Ordinal), TimeSpan.FromSeconds(1)),
            $"the view stayed a second after its monitor went ({unplugged.ElapsedMilliseconds} ms):\n{_wallpaper.Transcript}");
    }

    /// <summary>
    /// The longest run across the view's middle row that stands apart from the backdrop (its top
    /// corner's colour): the shape, whose particles are shorter runs.
    /// </summary>
    private static (int Centre, int Width) Shape(ScreenCapture screen, int x0, int width)
    {
        var backdrop = screen.Pixel(x0 + 4, 4);
        int best = 0, bestStart = 0, run = 0;
        for (var x = x0; x < x0 + width; x++)
        {
            var (r, g, b) = screen.Pixel(x, Height / 2);
            var apart = Math.Abs(r - backdrop.r) + Math.Abs(g - backdrop.g) + Math.Abs(b - backdrop.b) > 90;
            run = apart ? run + 1 : 0;
            if (run > best) (best, bestStart) = (run, x - run + 1);
        }
        return (bestStart + best / 2, best);
    }
}
