using System.Diagnostics;
using Veltrane.App.Tests.Window;
using Veltrane.Testing;
using Veltrane.Testing.X11;
using Xunit.Abstractions;

namespace Veltrane.App.Tests;

/// <summary><c>veltrane --wallpaper --monitor all</c> on an X server of the test's own with monitors set as <c>xrandr --setmonitor</c> sets them.</summary>
[Collection(OneAtATime.Name)]
public sealed class EveryMonitorTests(ITestOutputHelper output) : IDisposable
{
    private const int Height = 480;
    private readonly DirectoryInfo _home = Directory.CreateTempSubdirectory("veltrane-every-monitor-");
    private readonly PrivateXServer _server = PrivateXServer.Start("-screen", "0", "1280x480x24");
    private WallpaperProcess? _wallpaper;

    public void Dispose()
    {
        _wallpaper?.Dispose();
        _server.Dispose();
        _home.Delete(recursive: true);
    }

    [Requires("Xvfb")]
    public void Each_monitor_shows_the_picture_framed_for_its_own_size_and_one_plugged_in_later_gets_its_view_within_a_second_resized_or_unplugged_too()
    {
        using var monitors = TestMonitors.Open(_server.Display);
        monitors.Set("LEFT", 0, 0, 640, Height, onTheOutput: true);
        _wallpaper = WallpaperProcess.Start(new WallpaperProcess.Session(_server.Display, _home.FullName, _home.FullName, null), "--wallpaper", "--monitor", "all");
        Assert.True(_wallpaper.WaitFor(l => l.Contains("on every monitor: 640x480+0+0, 1 monitor", StringComparison.Ordinal), TimeSpan.FromSeconds(30)), _wallpaper.Transcript);
        Assert.True(_wallpaper.WaitStarted(), _wallpaper.Transcript);
        Thread.Sleep(300);

        // A narrow portrait monitor comes on the right.
        var plugged = Stopwatch.StartNew();
        monitors.Set("RIGHT", 640, 0, 270, Height);
        Assert.True(_wallpaper.WaitFor(l => l.Contains("follows the monitors: 910x480+0+0, 2 monitors (640x480+0+0, 270x480+640+0)", StringComparison.Ordinal), TimeSpan.FromSeconds(1)),
            $"no view for the new monitor within a second ({plugged.ElapsedMilliseconds} ms):\n{_wallpaper.Transcript}");
        output.WriteLine($"the new monitor's view came {plugged.ElapsedMilliseconds} ms after it was plugged in");
        Thread.Sleep(500);

        var screen = ScreenCapture.Take(0, 0, 1280, Height, _server.Display);
        try
        {
            var left = Shape(screen, 0, 640);
            var right = Shape(screen, 640, 270);
            output.WriteLine($"shape across the middle row: left {left}, right {right}");
            // Each view centres the shape in itself.
            Assert.InRange(left.Centre, 320 - 48, 320 + 48);
            Assert.InRange(right.Centre, 640 + 135 - 27, 640 + 135 + 27);
            // Its own framing stands the camera back for the tall view's width: the shape is smaller there,
            // up and down too (about 0.7 of its height in the wide one). Framed as the wide view is, it would be as tall as there.
            var (leftTall, rightTall) = (Tall(screen, 320), Tall(screen, 640 + 135));
            output.WriteLine($"shape down the middle column: left {leftTall} px, right {rightTall} px");
            Assert.InRange(rightTall, leftTall * 0.4, leftTall * 0.85);
            Assert.InRange(right.Width, 270 * 0.4, 270);
            Assert.InRange(left.Width, 640 * 0.25, 640 * 0.75);
            // Nothing beyond the monitors is drawn: the root shows there.
            Assert.Equal((0, 0, 0), screen.Pixel(1200, 240));
            Assert.NotEqual((0, 0, 0), screen.Pixel(900, 10));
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

    /// <summary>The longest run down a column that stands apart from the backdrop: the shape's height there.</summary>
    private static int Tall(ScreenCapture screen, int x)
    {
        var backdrop = screen.Pixel(x, 4);
        int best = 0, run = 0;
        for (var y = 0; y < Height; y++)
        {
            run = Apart(screen.Pixel(x, y), backdrop) ? run + 1 : 0;
            best = Math.Max(best, run);
        }
        return best;
    }

    private static bool Apart((byte r, byte g, byte b) p, (byte r, byte g, byte b) backdrop) =>
        Math.Abs(p.r - backdrop.r) + Math.Abs(p.g - backdrop.g) + Math.Abs(p.b - backdrop.b) > 90;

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
            run = Apart(screen.Pixel(x, Height / 2), backdrop) ? run + 1 : 0;
            if (run > best) (best, bestStart) = (run, x - run + 1);
        }
        return (bestStart + best / 2, best);
    }
}
