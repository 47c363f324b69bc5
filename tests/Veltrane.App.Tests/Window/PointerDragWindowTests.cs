using System.Diagnostics;
using System.Globalization;
using Veltrane.Engine.Logging;
using Veltrane.Engine.Storage;
using Xunit.Abstractions;

namespace Veltrane.App.Tests.Window;

/// <summary>
/// The wallpaper's own window under X, driven with real pointer events from xdotool: holding the
/// left button beside the shape with the magnet on pulls the shape's silhouette towards the pointer,
/// and letting go lets it return.
/// </summary>
[Collection(OneAtATime.Name)]
public sealed class PointerDragWindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _config = Path.Combine(Path.GetTempPath(), "veltrane-drag-" + Guid.NewGuid().ToString("N"));
    private Process? _app;
    private const int Cycles = 10;
    private int _width, _height;

    [Requires(Need.Display, "xdotool")]
    public void Holding_the_button_beside_the_shape_in_a_tall_window_pulls_it_towards_the_pointer_and_letting_go_lets_it_return() =>
        PullAndReturn(640, 800);

    [Requires(Need.Display, "xdotool")]
    public void Holding_the_button_beside_the_shape_in_a_wide_window_pulls_it_towards_the_pointer_and_letting_go_lets_it_return() =>
        PullAndReturn(960, 540);

    private void PullAndReturn(int width, int height)
    {
        (_width, _height) = (width, height);
        SeedStore();
        var window = Start();
        var (wx, wy) = Geometry(window);

        var (first, edge) = SteadyShape(wx, wy);
        var middle = _height / 2;
        // The camera frames the shape to the screen: in a tall window it nearly fills the width, so the
        // pointer goes as far out as the window leaves room for, up to 90 px.
        Assert.True(edge > _width / 2 && edge < _width - 40, $"no shape found in the middle row (edge {edge})");

        // The shape's own motion changes what lies beside the pointer as much as the pull, but slowly:
        // each cycle aims the pointer anew beside the silhouette as it stands, and its held stretch's
        // mean against the released ones either side of it shows the pull, the drift cancelling out.
        var pulls = new List<double>();
        var returns = new List<double>();
        var report = new List<string>();
        ScreenCapture? heldShot = null;
        var shot = first;
        for (var cycle = 0; cycle < Cycles; cycle++)
        {
            var now = RightEdge(shot, middle, _width - 1);
            if (now > _width / 2) edge = now;
            var pointerX = Math.Min(edge + 90, _width - 8);
            Run("xdotool", $"mousemove {wx + pointerX} {wy + middle}");
            var (before, _) = Mean(wx, wy, pointerX, middle);
            Run("xdotool", "mousedown 1");
            var (held, pressed) = Mean(wx, wy, pointerX, middle);
            Run("xdotool", "mouseup 1");
            (var after, shot) = Mean(wx, wy, pointerX, middle);
            pulls.Add(held - (before + after) / 2);
            returns.Add(held - after);
            report.Add($"x {pointerX}: {before:0} -> {held:0} -> {after:0}");
            heldShot ??= pressed;
        }

        // Measured here, means over ten cycles of the held stretch above the released ones either
        // side: 2,000 to 3,500 shape pixels with the magnet on, tall and wide; within 10 either way
        // with it off (the rounded shape's own motion).
        var pulled = pulls.Average() > 800;
        var returned = returns.Average() > 600;
        var seen = $"{string.Join("; ", report)} shape pixels beside the pointer, mean pull {pulls.Average():0} over both sides, return {returns.Average():0}";
        output.WriteLine($"{_width}x{_height}: {seen}");
        if (!pulled || !returned)
        {
            var folder = Path.Combine(Path.GetTempPath(), "veltrane-drag-failure");
            Directory.CreateDirectory(folder);
            first.WritePpm(Path.Combine(folder, $"before-{_width}x{_height}.ppm"));
            heldShot!.WritePpm(Path.Combine(folder, $"held-{_width}x{_height}.ppm"));
        }
        Assert.True(pulled, $"the silhouette did not come towards the pointer: {seen} (pictures in the temp folder's veltrane-drag-failure)");
        Assert.True(returned, $"the silhouette did not return after the release: {seen} (pictures in the temp folder's veltrane-drag-failure)");
    }

    /// <summary>
    /// A picture once the opening zoom has ended and the silhouette's right edge in the middle row holds
    /// still to a few pixels between two pictures 0.3 s apart (a loaded machine may start slowly), and that edge.
    /// </summary>
    private (ScreenCapture shot, int edge) SteadyShape(int wx, int wy)
    {
        var clock = Stopwatch.StartNew();
        var shot = ScreenCapture.Take(wx, wy, _width, _height);
        var edge = RightEdge(shot, _height / 2, _width - 1);
        while (clock.ElapsedMilliseconds < 20000)
        {
            Thread.Sleep(300);
            shot = ScreenCapture.Take(wx, wy, _width, _height);
            var now = RightEdge(shot, _height / 2, _width - 1);
            var still = Math.Abs(now - edge) <= 4;
            edge = now;
            if (still && clock.ElapsedMilliseconds >= 2500) break;
        }
        return (shot, edge);
    }

    /// <summary>
    /// The mean shape pixels beside the pointer over 0.3 s, from 0.2 s on (a loaded machine may take a
    /// few frames to show a press, and the finger eases in and out), and the last picture.
    /// </summary>
    private (double area, ScreenCapture shot) Mean(int wx, int wy, int pointerX, int y)
    {
        Thread.Sleep(200);
        ScreenCapture? shot = null;
        var sum = 0L;
        var count = 0;
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < 300)
        {
            shot = ScreenCapture.Take(wx, wy, _width, _height);
            sum += Area(shot, pointerX, y);
            count++;
            Thread.Sleep(30);
        }
        return ((double)sum / count, shot!);
    }

    // Magnet on; particles, bloom and aberration off, so the silhouette is the shape's alone.
    private void SeedStore()
    {
        var folder = Path.Combine(_config, "veltrane");
        Directory.CreateDirectory(folder);
        var log = new Log(new CapturingLogSink());
        using var store = SqlitePreferenceStore.Open(Path.Combine(folder, "preferences.db"), log);
        var prefs = new KeyValueStore(store, log);
        prefs.Save("magnetFinger", true);
        prefs.Save("particles", false);
        prefs.Save("bloom", false);
        prefs.Save("aberration", false);
        // The slowest turning, so the shape's own motion changes least between two pictures.
        prefs.Save("speedDeform", 0);
        // One deformer alone, the sphere blend: the rounder the shape, the less its turning moves its outline.
        prefs.Save("deformD1", 15);
        prefs.Save("deformD2", 15);
        prefs.Save("deformD3", 15);
    }

    private string Start()
    {
        var dll = typeof(Cli).Assembly.Location;
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { dll, "--size", $"{_width}x{_height}", "--sensors", "none" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment["XDG_CONFIG_HOME"] = _config;
        start.Environment["XDG_STATE_HOME"] = _config;
        _app = Process.Start(start)!;
        _app.OutputDataReceived += (_, _) => { };
        _app.ErrorDataReceived += (_, _) => { };
        _app.BeginOutputReadLine();
        _app.BeginErrorReadLine();
        var (code, output) = Run("xdotool", $"search --sync --onlyvisible --pid {_app.Id}", timeoutMs: 30000);
        Assert.True(code == 0 && output.Length > 0, "the wallpaper's window did not appear");
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
    }

    private static (int x, int y) Geometry(string window)
    {
        var (_, output) = Run("xdotool", $"getwindowgeometry --shell {window}");
        var values = output.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('='))
            .Where(p => p.Length == 2)
            .ToDictionary(p => p[0], p => int.Parse(p[1], CultureInfo.InvariantCulture));
        return (values["X"], values["Y"]);
    }

    private static bool IsShape(ScreenCapture c, int x, int y) => c.Brightness(x, y) > 70f;

    /// <summary>The first shape pixel met going left from <paramref name="fromX"/> along a row; -1 when there is none.</summary>
    private static int RightEdge(ScreenCapture c, int y, int fromX)
    {
        for (var x = fromX; x >= 0; x--)
            if (IsShape(c, x, y)) return x;
        return -1;
    }

    /// <summary>Shape pixels in the box between the pointer and 120 px towards the middle, over the rows near it.</summary>
    private static int Area(ScreenCapture c, int pointerX, int y)
    {
        var count = 0;
        for (var row = y - 60; row <= y + 60; row++)
            for (var x = pointerX - 120; x <= pointerX; x++)
                if (IsShape(c, x, row)) count++;
        return count;
    }

    private static (int code, string output) Run(string file, string arguments, int timeoutMs = 10000)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(file, arguments) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false })!;
            var output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(timeoutMs))
            {
                p.Kill();
                return (-1, "");
            }
            return (p.ExitCode, output.Result);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return (-1, "");
        }
    }

    public void Dispose()
    {
        if (_app is { HasExited: false })
        {
            _app.Kill(entireProcessTree: true);
            _app.WaitForExit(5000);
        }
        _app?.Dispose();
        try
        {
            Directory.Delete(_config, recursive: true);
        }
        catch (IOException) { }
    }
}
