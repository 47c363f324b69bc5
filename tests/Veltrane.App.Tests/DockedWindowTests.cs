using System.Diagnostics;
using System.Numerics;
using SkiaSharp;
using Veltrane.App.Tests.Window;
using Veltrane.Engine.Interface;
using Veltrane.Engine.Logging;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Scenes;
using Veltrane.Engine.Storage;
using Veltrane.Testing.X11;
using Veltrane.Wallpaper.Overlay;
using Veltrane.Wallpaper.SceneSetup;
using Xunit.Abstractions;

namespace Veltrane.App.Tests;

/// <summary>
/// The settings windows beside the shape, in the real program's pixels: docked to the side of a wide
/// window, a sheet at the bottom of a tall one, with the shape framed in the part left in view.
/// </summary>
[Collection(OneAtATime.Name)]
public sealed class DockedWindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "veltrane-dock-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    /// <summary>A part's rectangle in screen pixels (origin top left), laid out headless at the size: layout does not depend on the font.</summary>
    private static (int x0, int y0, int x1, int y1) Pixels(Canvas canvas, SceneObject o, int height)
    {
        var r = o.GetComponent<RectTransform>()!.Rect;
        var s = canvas.Scale;
        return ((int)MathF.Round(r.X * s), (int)MathF.Round(height - (r.Y + r.Height) * s), (int)MathF.Round((r.X + r.Width) * s), (int)MathF.Round(height - r.Y * s));
    }

    private static Vector2 Centre((int x0, int y0, int x1, int y1) r) => new((r.x0 + r.x1) / 2f, (r.y0 + r.y1) / 2f);

    /// <summary>Where the window lies once open and slid in; also the "(+)" button and the panel's Colours row.</summary>
    private static (Color background, (int x0, int y0, int x1, int y1) window, Vector2 open, Vector2 coloursRow) Layout(int width, int height, string window)
    {
        using var host = new HeadlessHost(width, height);
        var w = WallpaperScene.Build(host.Scene);
        host.Load();
        host.Step(2);
        var canvas = w.Overlay.Canvas;
        var open = Centre(Pixels(canvas, canvas.SceneObject.Find("open settings")!, height));
        w.Overlay.Overlay.OpenPanel();
        host.Step(30);
        var panel = w.Overlay.Overlay.panel!;
        var row = Centre(Pixels(canvas, panel.Children.First(c => c.Name == "body").Find(ColoursWindow.Name)!, height));
        Assert.True(w.Overlay.Overlay.Open(window), window);
        host.Step(30);
        var root = window == SettingsPanel.Name ? panel : w.Overlay.Overlay.Windows.TryGetValue(window, out var named) ? named : w.Overlay.Overlay.confirm!;
        return (w.Assets.backgroundColor.Value, Pixels(canvas, root, height), open, row);
    }

    private static bool IsBackground((byte r, byte g, byte b) p, Color32 background, int tolerance = 24) =>
        Math.Abs(p.r - background.r) + Math.Abs(p.g - background.g) + Math.Abs(p.b - background.b) <= tolerance;

    public static TheoryData<int, int, string> SizesAndWindows()
    {
        var data = new TheoryData<int, int, string>();
        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080), (3840, 2160), (540, 1170) })
            foreach (var name in SettingsPanel.WindowNames)
                data.Add(w, h, name);
        return data;
    }

    // The scene is drawn framed as it is with the window open but without the overlay, so the
    // shape's whole silhouette shows, also where the window would cover it; the window's own
    // rectangle comes from the same layout headless.
    [Requires(Need.Display)]
    [MemberData(nameof(SizesAndWindows))]
    public void An_open_window_covers_at_most_a_tenth_of_the_shapes_silhouette(int width, int height, string window)
    {
        var (background, rect, _, _) = Layout(width, height, window);
        Directory.CreateDirectory(_root);
        var path = Path.Combine(_root, "scene.png");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { OverlayWindowTests.ProgramPath(), "snapshot", "--out", path, "--size", $"{width}x{height}", "--window", window, "--seed", "1", "--frames", "60", "--off", "overlay,bloom,aberration,particles" })
            info.ArgumentList.Add(a);
        info.Environment["XDG_CONFIG_HOME"] = _root;
        info.Environment["XDG_STATE_HOME"] = _root;
        using (var run = Process.Start(info)!)
        {
            var stderr = run.StandardError.ReadToEndAsync();
            run.StandardOutput.ReadToEnd();
            Assert.True(run.WaitForExit(60_000), "the snapshot did not end");
            Assert.True(run.ExitCode == 0, $"snapshot failed ({run.ExitCode}): {stderr.Result}");
        }

        using var picture = SKBitmap.Decode(path);
        Assert.Equal((width, height), (picture.Width, picture.Height));
        // The background as drawn (its shader shades it a little), from the top left corner, which the framing keeps clear.
        var corner = picture.GetPixel(0, 0);
        var bg = new Color32(corner.Red, corner.Green, corner.Blue, 255);
        Assert.True(IsBackground((corner.Red, corner.Green, corner.Blue), background.ToColor32(), 30), $"the corner {corner} is not the background {background.ToColor32()}: {path}");
        long shape = 0, covered = 0;
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var c = picture.GetPixel(x, y);
                if (IsBackground((c.Red, c.Green, c.Blue), bg)) continue;
                shape++;
                if (x >= rect.x0 && x < rect.x1 && y >= rect.y0 && y < rect.y1) covered++;
            }
        var share = shape == 0 ? 1.0 : (double)covered / shape;
        output.WriteLine($"{window} at {width}x{height}: window {rect}, silhouette {shape} px, {covered} under the window ({share:P1})");
        // A shape of a few per cent of the window at least: an empty picture must not pass.
        Assert.True(shape > width * height / 50, $"the shape's silhouette is only {shape} px: {path}");
        Assert.True(share <= 0.10, $"{window} at {width}x{height} covers {share:P1} of the shape's silhouette ({covered} of {shape} px)");
    }

    private KeyValueStore OpenStore() =>
        StoreSetup.OpenDefault(new Log(new CapturingLogSink()), new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = _root });

    /// <summary>A light grey background, so the window's dark fill and the shape both stand apart from it; the shape's glow and the particles off.</summary>
    private static readonly Color Grey = new(0.55f, 0.55f, 0.55f, 1f);

    private void SeedPlainLook()
    {
        var prefs = OpenStore();
        try
        {
            prefs.Save("BackgroundColor", Grey);
            prefs.Save("particles", false);
            prefs.Save("bloom", false);
            prefs.Save("aberration", false);
        }
        finally
        {
            prefs.Store.Dispose();
        }
    }

    public static TheoryData<int, int> WideAndTall() => new() { { 1280, 720 }, { 540, 1170 } };

    [Requires(Need.Display, "xdotool")]
    [MemberData(nameof(WideAndTall))]
    public void Opened_by_clicking_the_window_lies_beside_the_shape_and_the_shape_shows_whole_in_the_rest(int width, int height)
    {
        var (_, rect, open, coloursRow) = Layout(width, height, ColoursWindow.Name);
        var wide = width > height;
        // Where it docks: the right edge, the full height; or the bottom edge, at most half the height.
        if (wide) Assert.True(rect.x1 == width && rect.y0 <= 0 && rect.y1 >= height && rect.x0 > width / 2, $"docked at {rect}");
        else Assert.True(rect.y1 >= height && rect.y0 >= height / 2 - 1 && rect.x0 <= 0 && rect.x1 >= width, $"sheet at {rect}");
        // The part left in view: left of the panel, or above the sheet.
        var view = wide ? (x0: 0, y0: 0, x1: rect.x0, y1: height) : (x0: 0, y0: 0, x1: width, y1: rect.y0);
        SeedPlainLook();

        OverlayWindowTests.RunProgram(_root, (window, logged, log, _) =>
        {
            OverlayWindowTests.ClickUntil(window, open, "OPEN WINDOW : " + SettingsPanel.Name, logged, log, "the settings did not open");
            OverlayWindowTests.ClickUntil(window, coloursRow, "OPEN WINDOW : " + ColoursWindow.Name, logged, log, "Colours did not open");
            // The slide-in and the framing's glide, with room for a busy machine.
            Thread.Sleep(1500);
            var shot = ScreenCapture.Take(0, 0, width, height);
            string Saved()
            {
                var file = Path.Combine(Path.GetTempPath(), $"veltrane-dock-{width}x{height}.ppm");
                shot.WritePpm(file);
                return file;
            }

            // The window's dark fill, where the layout says it is, and the grey background just outside it.
            int dark = 0, inside = 0;
            for (var y = rect.y0 + 4; y < Math.Min(height, rect.y1) - 4; y += 3)
                for (var x = rect.x0 + 4; x < Math.Min(width, rect.x1) - 4; x += 3)
                {
                    inside++;
                    if (shot.Brightness(x, y) < 90) dark++;
                }
            Assert.True(dark > inside * 0.6, $"only {dark} of {inside} pixels inside the window's place are its dark fill: {Saved()}");

            // The shape: every coloured pixel outside the window, all inside the part in view. The
            // background's shader shades the grey lighter and darker, but it stays grey.
            static bool Coloured((byte r, byte g, byte b) p) => Math.Max(p.r, Math.Max(p.g, p.b)) - Math.Min(p.r, Math.Min(p.g, p.b)) > 30;
            int shape = 0, sx0 = width, sy0 = height, sx1 = 0, sy1 = 0;
            for (var y = 0; y < height; y++)
                for (var x = 0; x < width; x++)
                {
                    if (x >= rect.x0 && y >= rect.y0) continue;
                    if (!Coloured(shot.Pixel(x, y))) continue;
                    shape++;
                    (sx0, sy0, sx1, sy1) = (Math.Min(sx0, x), Math.Min(sy0, y), Math.Max(sx1, x), Math.Max(sy1, y));
                }
            output.WriteLine($"{width}x{height}: window {rect}, shape {shape} px in ({sx0},{sy0})-({sx1},{sy1}), part in view {view}");
            var area = (view.x1 - view.x0) * (view.y1 - view.y0);
            Assert.True(shape > area / 20, $"only {shape} px of the shape show in the part in view: {Saved()}");
            // Whole: clear of the part's edges, the window's side included.
            Assert.True(sx0 > view.x0 + 2 && sy0 > view.y0 + 2 && sx1 < view.x1 - 2 && sy1 < view.y1 - 2,
                $"the shape ({sx0},{sy0})-({sx1},{sy1}) touches the edge of the part in view {view}: {Saved()}");
            // Framed in the middle of that part, not of the whole window.
            var middle = new Vector2((view.x0 + view.x1) / 2f, (view.y0 + view.y1) / 2f);
            var centre = new Vector2((sx0 + sx1) / 2f, (sy0 + sy1) / 2f);
            Assert.True(Math.Abs(centre.X - middle.X) < (view.x1 - view.x0) * 0.12f && Math.Abs(centre.Y - middle.Y) < (view.y1 - view.y0) * 0.12f,
                $"the shape's centre {centre} is far from the middle {middle} of the part in view: {Saved()}");

            OverlayWindowTests.Key(window, "Escape");
            OverlayWindowTests.Key(window, "Escape");
            OverlayWindowTests.Key(window, "Escape");
            OverlayWindowTests.Key(window, "Escape");
        }, width, height);
    }
}
