using System.Diagnostics;
using System.Numerics;
using Veltrane.App.Tests.Window;
using Veltrane.Desktop.Window;
using Veltrane.Engine;
using Veltrane.Engine.Interface;
using Veltrane.Engine.Logging;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Scenes;
using Veltrane.Engine.Storage;
using Veltrane.Wallpaper.Overlay;
using Veltrane.Wallpaper.SceneSetup;
using Xunit.Abstractions;
using Veltrane.Testing.X11;

namespace Veltrane.App.Tests;

/// <summary>The real program in a window under X, driven with real pointer and key events through xdotool.</summary>
[Collection(OneAtATime.Name)]
public sealed class OverlayWindowTests(ITestOutputHelper output) : IDisposable
{
    private const int Width = 540, Height = 1170;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "veltrane-overlay-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    /// <summary>A point of a part in window pixels (origin top left): <paramref name="fx"/> across it, <paramref name="fy"/> up from its bottom.</summary>
    internal static Vector2 At(Canvas canvas, SceneObject o, int height, float fx = 0.5f, float fy = 0.5f)
    {
        var r = o.GetComponent<RectTransform>()!.Rect;
        return new Vector2((r.X + r.Width * fx) * canvas.Scale, height - (r.Y + r.Height * fy) * canvas.Scale);
    }

    /// <summary>
    /// The scene laid out headless in <paramref name="host"/> (layout does not depend on the font): the
    /// (+) button, and once the settings have slid in the row of <paramref name="window"/>, which is then opened.
    /// </summary>
    internal static (WallpaperScene w, Vector2 open, Vector2 row) OpenHeadless(HeadlessHost host, int height, string window)
    {
        var w = WallpaperScene.Build(host.Scene);
        host.Load();
        host.Step(2);
        var canvas = w.Overlay.Canvas;
        var open = At(canvas, canvas.SceneObject.Find("open settings")!, height);
        w.Overlay.Overlay.OpenPanel();
        // Until the sheet has slid in.
        host.Step(20);
        var row = At(canvas, w.Overlay.Overlay.panel!.Children.First(c => c.Name == "body").Find(window)!, height);
        w.Overlay.Overlay.Open(window);
        host.Step(2);
        return (w, open, row);
    }

    /// <summary>Where the overlay's parts lie, from the same scene laid out headless at the same size.</summary>
    private static Dictionary<string, Vector2> Layout()
    {
        using var host = new HeadlessHost(Width, Height);
        var (w, open, coloursRow) = OpenHeadless(host, Height, ColoursWindow.Name);
        var points = new Dictionary<string, Vector2> { ["open"] = open, ["colours row"] = coloursRow };
        var canvas = w.Overlay.Canvas;
        Vector2 At(SceneObject o, float fx = 0.5f) => OverlayWindowTests.At(canvas, o, Height, fx);
        var green = w.Overlay.Overlay.Windows[ColoursWindow.Name].Find("green")!.Find("slider")!;
        points["green 50"] = At(green, 0.5f);
        points["green 120"] = At(green, 1.2f);
        var greenSlider = green.GetComponent<Slider>()!;
        // Through the colour, as a drag would: the sliders follow the colour they edit.
        greenSlider.Value = 1;
        host.Step(2);
        points["green handle at 1"] = At(greenSlider.HandleRect!.SceneObject);
        points["effects row"] = points["colours row"] + new Vector2(0, 3 * (64 + 8));
        w.Overlay.Overlay.Open(EffectsWindow.Name);
        host.Step(20);
        var quality = w.Overlay.Overlay.Windows[EffectsWindow.Name].Find("quality")!.Find("dropdown")!;
        points["quality"] = At(quality);
        var drop = quality.GetComponent<Dropdown>()!;
        drop.Show();
        host.Step(2);
        // Three wheel steps down from where the list opens (row 4 selected).
        drop.List!.ScrollBy(3 * drop.List.WheelStep);
        host.Step(2);
        points["quality list"] = At(drop.Items[4].SceneObject);
        points["50 %"] = At(drop.Items[10].SceneObject);
        return points;
    }

    internal static string ProgramPath()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Veltrane.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var dll = Path.Combine(dir!.FullName, "src", "Veltrane.App", "bin", "Release", "net10.0", "veltrane.dll");
        Assert.True(File.Exists(dll), $"the program is built at {dll}");
        return dll;
    }

    internal static string XdoTool(params string[] args) => XTools.Run(null, "xdotool", args);

    internal static void Move(string window, Vector2 p) =>
        XdoTool("mousemove", "--window", window, ((int)p.X).ToString(), ((int)p.Y).ToString());

    // Held this long, a press is seen by a frame even on a machine busy with other tests: the
    // pointer is still sampled from raylib's state once a frame, which a shorter click can slip past.
    private const int Hold = 400;

    internal static void Click(string window, Vector2 p)
    {
        Move(window, p);
        Thread.Sleep(150);
        XdoTool("mousedown", "1");
        Thread.Sleep(Hold);
        XdoTool("mouseup", "1");
        Thread.Sleep(Hold);
    }

    internal static void Key(string window, string key)
    {
        XdoTool("windowfocus", "--sync", window);
        XdoTool("keydown", key);
        Thread.Sleep(Hold);
        XdoTool("keyup", key);
        Thread.Sleep(Hold);
    }

    /// <summary>Starts the program (540 × 1170 unless told) over the test's store, waits for its first frames, runs the steps with its window and log, and sees it quit on Esc twice.</summary>
    internal static void RunProgram(string root, Action<string, Func<string, bool>, Func<string>, Func<bool>> steps, int width = Width, int height = Height)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(ProgramPath());
        info.ArgumentList.Add("--size");
        info.ArgumentList.Add($"{width}x{height}");
        // Every log line on the terminal, where the steps read them.
        info.ArgumentList.Add("--verbose");
        info.Environment["XDG_CONFIG_HOME"] = root;
        info.Environment["XDG_STATE_HOME"] = root;
        using var program = Process.Start(info)!;
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        program.OutputDataReceived += (_, e) => { if (e.Data is not null) lines.Enqueue(e.Data); };
        program.ErrorDataReceived += (_, e) => { if (e.Data is not null) lines.Enqueue(e.Data); };
        string Log() => string.Join("\n", lines);
        bool Logged(string text) => lines.Any(l => l.Contains(text, StringComparison.Ordinal));
        program.BeginOutputReadLine();
        program.BeginErrorReadLine();
        try
        {
            string window = "";
            for (var i = 0; i < 100 && window.Length == 0; i++)
            {
                Thread.Sleep(200);
                window = XdoTool("search", "--all", "--pid", program.Id.ToString(), "--name", "Veltrane").Split('\n')[0];
            }
            Assert.False(string.IsNullOrEmpty(window), "the program's window did not appear:\n" + Log());
            // The first frame has run once start-up has logged its keys.
            for (var i = 0; i < 100 && !Logged("Keys:"); i++) Thread.Sleep(100);
            Thread.Sleep(500);
            // To the screen's corner and on top: other tests' windows open at its centre.
            XdoTool("windowmove", "--sync", window, "0", "0");
            XdoTool("windowraise", window);
            Thread.Sleep(500);
            steps(window, Logged, Log, () => program.HasExited);
            Assert.True(program.WaitForExit(10_000), "the program did not quit:\n" + Log());
        }
        finally
        {
            if (!program.HasExited) program.Kill();
        }
    }

    /// <summary>
    /// Clicks at <paramref name="p"/> until the log shows <paramref name="line"/>: the first frames
    /// (shader compiles) can take seconds on a busy machine. One step at a time, so a click that got
    /// through is not repeated where an open sheet now has rows.
    /// </summary>
    internal static void ClickUntil(string window, Vector2 p, string line, Func<string, bool> logged, Func<string> log, string what)
    {
        for (var attempt = 0; attempt < 10 && !logged(line); attempt++)
        {
            Click(window, p);
            // A second for the line, ended as soon as it is logged, before the click is tried again.
            for (var waited = 0; waited < 1000 && !logged(line); waited += 50) Thread.Sleep(50);
        }
        Assert.True(logged(line), what + ":\n" + log());
    }

    /// <summary>(+), then the Colours row.</summary>
    private static void OpenColours(string window, Dictionary<string, Vector2> points, Func<string, bool> logged, Func<string> log)
    {
        ClickUntil(window, points["open"], "OPEN WINDOW : " + SettingsPanel.Name, logged, log, "the settings did not open");
        ClickUntil(window, points["colours row"], "colorsList : 6", logged, log, "Colours did not open");
    }

    private KeyValueStore OpenStore() =>
        StoreSetup.OpenDefault(new Log(new CapturingLogSink()), new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = _root });

    // The front face violet and every other face black, so the lit, blue-dominant pixels of the
    // picture are the front face's; spun at the fastest deform speed, so it comes into view soon
    // whatever the random start rotation; particles, bloom and aberration off.
    private static readonly Color SeededFront = new(0.3f, 0f, 1f, 1f);

    private void SeedFrontOnly()
    {
        var prefs = OpenStore();
        try
        {
            prefs.Save("frontColor", SeededFront);
            foreach (var face in new[] { "backColor", "leftColor", "rightColor", "topColor", "downColor" })
                prefs.Save(face, new Color(0f, 0f, 0f, 1f));
            prefs.Save("speedDeform", 4);
            prefs.Save("particles", false);
            prefs.Save("bloom", false);
            prefs.Save("aberration", false);
        }
        finally
        {
            prefs.Store.Dispose();
        }
    }

    /// <summary>
    /// Green over blue, summed over the front face's pixels (lit, blue well above red) in the middle of
    /// the window where the shape turns, from pictures taken until enough of them are seen; and how many.
    /// </summary>
    private static (double greenOverBlue, int pixels) FrontFace()
    {
        long green = 0, blue = 0;
        var pixels = 0;
        var clock = Stopwatch.StartNew();
        while (pixels < 3000 && clock.ElapsedMilliseconds < 10_000)
        {
            var shot = ScreenCapture.Take(0, 200, Width, 750);
            for (var y = 0; y < shot.Height; y += 2)
            for (var x = 0; x < shot.Width; x += 2)
            {
                var (r, g, b) = shot.Pixel(x, y);
                if (b < 80 || b - r < 60) continue;
                green += g;
                blue += b;
                pixels++;
            }
            Thread.Sleep(100);
        }
        return (blue == 0 ? double.NaN : (double)green / blue, pixels);
    }

    private static bool IsKnob(ScreenCapture shot, Vector2 p)
    {
        var (r, g, b) = shot.Pixel((int)p.X, (int)p.Y);
        return Math.Min(r, Math.Min(g, b)) > 220;
    }

    [Requires(Need.Display, "xdotool")]
    public void Dragging_the_green_slider_turns_the_front_face_green_in_the_picture_stores_it_shows_it_on_reopening_and_Esc_closes_before_it_quits()
    {
        var points = Layout();
        SeedFrontOnly();
        var handle = points["green handle at 1"];
        RunProgram(_root, (window, logged, log, exited) =>
        {
            var before = FrontFace();
            OpenColours(window, points, logged, log);
            Thread.Sleep(Hold);
            var opened = ScreenCapture.Take(0, 0, Width, Height);
            Assert.False(IsKnob(opened, handle), "the green slider's handle was at its end before the drag");
            Move(window, points["green 50"]);
            Thread.Sleep(120);
            XdoTool("mousedown", "1");
            Thread.Sleep(Hold);
            for (var i = 1; i <= 6; i++)
            {
                Move(window, Vector2.Lerp(points["green 50"], points["green 120"], i / 6f));
                Thread.Sleep(100);
            }
            Thread.Sleep(Hold);
            XdoTool("mouseup", "1");
            Thread.Sleep(Hold);

            // Esc closes Colours, then the panel: the shape is in full view again.
            Key(window, "Escape");
            Key(window, "Escape");
            Assert.False(exited(), "an Esc that closed a window also quit the program:\n" + log());
            var after = FrontFace();
            output.WriteLine($"front face green/blue {before.greenOverBlue:F2} over {before.pixels} pixels before the drag, {after.greenOverBlue:F2} over {after.pixels} after");
            Assert.True(before.pixels >= 3000 && after.pixels >= 3000, $"the front face was not in view long enough: {before.pixels} and {after.pixels} pixels");
            // Measured here: about 0.45 for the violet face (its rim and highlights are white) and 1.0
            // once green is at its end.
            Assert.True(after.greenOverBlue > 0.8 && after.greenOverBlue - before.greenOverBlue > 0.3,
                $"the front face in the picture did not turn towards green: {before.greenOverBlue:F2} -> {after.greenOverBlue:F2}");

            // Reopened, Colours shows the stored colour: in the log and with the handle at the end of its track.
            Click(window, points["open"]);
            Click(window, points["colours row"]);
            var shown = " set slider : " + new Color(SeededFront.r, 1f, 1f, 1f) + " ";
            for (var i = 0; i < 50 && !logged(shown); i++) Thread.Sleep(100);
            Assert.True(logged(shown), "the reopened window did not show the stored colour:\n" + log());
            Thread.Sleep(Hold);
            Assert.True(IsKnob(ScreenCapture.Take(0, 0, Width, Height), handle), "the reopened window's green handle is not at the end of its track");

            // Esc from the window, from the panel; the third asks and the fourth quits.
            Key(window, "Escape");
            Key(window, "Escape");
            Key(window, "Escape");
            Assert.True(logged("QUIT ASKED : Press Esc again to quit"), "the Esc with nothing open did not ask:\n" + log());
            Assert.False(exited(), "the first Esc with nothing open quit the program:\n" + log());
            Key(window, "Escape");
        });

        var prefs = OpenStore();
        try
        {
            var front = prefs.Load("frontColor", new Color(-1, -1, -1, -1));
            Assert.Equal(1f, front.g);
            Assert.Equal(SeededFront.r, front.r, 3);
            Assert.Equal(SeededFront.b, front.b, 3);
        }
        finally
        {
            prefs.Store.Dispose();
        }
    }

    [Requires(Need.Display, "xdotool")]
    public void The_next_start_shows_the_stored_colour_and_50_percent_chosen_from_the_quality_list_is_stored()
    {
        var points = Layout();
        var stored = new Color(0.302f, 1f, 1f, 1f);
        var prefs = OpenStore();
        prefs.Save("frontColor", stored);
        prefs.Store.Dispose();

        RunProgram(_root, (window, logged, log, _) =>
        {
            OpenColours(window, points, logged, log);
            Assert.True(logged(" set slider : " + stored + " "), "Colours did not show the stored front colour:\n" + log());
            Key(window, "Escape");
            Click(window, points["effects row"]);
            Click(window, points["quality"]);
            Move(window, points["quality list"]);
            for (var i = 0; i < 3; i++)
            {
                Thread.Sleep(Hold);
                XdoTool("click", "5");
            }
            Thread.Sleep(Hold);
            Click(window, points["50 %"]);
            Key(window, "Escape");
            Key(window, "Escape");
            Key(window, "Escape");
            Key(window, "Escape");
        });

        prefs = OpenStore();
        try
        {
            Assert.Equal(10, prefs.Load("GraphicQuality", -1));
        }
        finally
        {
            prefs.Store.Dispose();
        }
    }
    [Requires(Need.Display, "xdotool")]
    public void A_10_ms_click_on_the_open_button_at_1_fps_opens_the_panel_long_before_the_next_frame_is_due()
    {
        var points = Layout();
        var prefs = OpenStore();
        prefs.Save("Fps", 12);
        prefs.Store.Dispose();

        RunProgram(_root, (window, logged, log, _) =>
        {
            Move(window, points["open"]);
            // Settled at 1 fps: the host is waiting for a frame due up to a second away.
            Thread.Sleep(2500);
            Assert.False(logged("OPEN WINDOW : " + SettingsPanel.Name), "the panel was open before the click:\n" + log());
            var clock = Stopwatch.StartNew();
            XdoTool("mousedown", "1");
            Thread.Sleep(10);
            XdoTool("mouseup", "1");
            var released = clock.Elapsed;
            while (!logged("OPEN WINDOW : " + SettingsPanel.Name) && clock.ElapsedMilliseconds < 3000) Thread.Sleep(1);
            var answered = clock.Elapsed;
            Assert.True(logged("OPEN WINDOW : " + SettingsPanel.Name), "the 10 ms click was lost:\n" + log());
            output.WriteLine($"released after {released.TotalMilliseconds:F1} ms, panel open {(answered - released).TotalMilliseconds:F1} ms after the release");
            // A frame waited out at 1 fps would answer up to a second after the release; the wait must end for the press.
            Assert.True(answered - released < TimeSpan.FromMilliseconds(700), $"the click was answered {(answered - released).TotalMilliseconds:F0} ms after its release: the frame wait did not end for it");
            Key(window, "Escape");
            Key(window, "Escape");
            Key(window, "Escape");
        });
    }
}
