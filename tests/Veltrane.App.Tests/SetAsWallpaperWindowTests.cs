using System.Numerics;
using Veltrane.App.Tests.Window;
using Veltrane.Engine.Host;
using Veltrane.Engine.Interface;
using Veltrane.Engine.Logging;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Scenes;
using Veltrane.Wallpaper.Overlay;
using Veltrane.Wallpaper.SceneSetup;
using Xunit.Abstractions;
using static Veltrane.App.Tests.OverlayWindowTests;

namespace Veltrane.App.Tests;

/// <summary>The settings' preview in the real program's window under X, driven with xdotool.</summary>
[Collection(OneAtATime.Name)]
public sealed class SetAsWallpaperWindowTests(ITestOutputHelper output) : IDisposable
{
    private const int Width = 540, Height = 1170;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "veltrane-preview-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    private static Rectangle ScreenRect(Canvas canvas, SceneObject o, int screenHeight)
    {
        var r = o.GetComponent<RectTransform>()!.Rect;
        var s = canvas.Scale;
        return new Rectangle((int)(r.X * s), (int)(screenHeight - (r.Y + r.Height) * s), (int)(r.Width * s), (int)(r.Height * s));
    }

    private readonly record struct Rectangle(int X, int Y, int Width, int Height)
    {
        public Vector2 Centre => new(X + Width / 2f, Y + Height / 2f);

        public bool Contains(int x, int y) => x >= X && x < X + Width && y >= Y && y < Y + Height;
    }

    /// <summary>The (+) button and the settings' "Set as wallpaper" in the window; the bar and its first button on the whole screen.</summary>
    /// <remarks>"Set as wallpaper" lies below the rows the settings' sheet shows at first: the wheel steps that bring it into view, and where it is then.</remarks>
    private static (Rectangle open, Rectangle setWallpaper, int wheelSteps, Rectangle bar, Rectangle startButton) Layout(int screenWidth, int screenHeight)
    {
        Rectangle open, set;
        int steps;
        using (var host = new HeadlessHost(Width, Height))
        {
            var w = WallpaperScene.Build(host.Scene);
            host.Load();
            host.Step(2);
            open = ScreenRect(w.Overlay.Canvas, w.Overlay.Canvas.SceneObject.Find("open settings")!, Height);
            w.Overlay.Overlay.OpenPanel();
            // Until the sheet has slid in.
            host.Step(20);
            var row = w.Overlay.Overlay.panel!.Find("set wallpaper")!;
            var scroll = w.Overlay.Overlay.panel!.Find("body")!.GetComponent<ScrollView>()!;
            scroll.Reveal(row.GetComponent<RectTransform>()!);
            steps = (int)MathF.Ceiling(scroll.Offset / scroll.WheelStep);
            scroll.ScrollTo(steps * scroll.WheelStep);
            host.Step(2);
            set = ScreenRect(w.Overlay.Canvas, row, Height);
        }
        using (var host = new HeadlessHost(screenWidth, screenHeight))
        {
            var w = WallpaperScene.Build(host.Scene);
            host.Load();
            HostServices.Of(host.Platform).WallpaperHost.ReportPreview(true);
            host.Step(2);
            var bar = w.Overlay.Canvas.SceneObject.Find(PreviewBar.Name)!;
            return (open, set, steps, ScreenRect(w.Overlay.Canvas, bar, screenHeight), ScreenRect(w.Overlay.Canvas, bar.Find("start wallpaper button")!, screenHeight));
        }
    }

    private static readonly Color32 Accent = new((byte)(0.30f * 255 + 0.5f), (byte)(0.64f * 255 + 0.5f), 255, 255);

    private static bool IsAccent((byte R, byte G, byte B) p) =>
        Math.Abs(p.R - Accent.r) <= 6 && Math.Abs(p.G - Accent.g) <= 6 && Math.Abs(p.B - Accent.b) <= 6;

    // A patch of the accent colour, solid: a button of the overlay. The scene's own blues shade from
    // pixel to pixel and never make one, while the smallest accent button holds hundreds.
    private const int Patch = 6;

    private static bool AccentPatchAt(ScreenCapture shot, int x0, int y0)
    {
        for (var y = y0; y < y0 + Patch; y++)
            for (var x = x0; x < x0 + Patch; x++)
                if (!IsAccent(shot.Pixel(x, y))) return false;
        return true;
    }

    /// <summary>Solid accent patches with their corner inside <paramref name="r"/> and not inside <paramref name="except"/>.</summary>
    private static int AccentPatches(ScreenCapture shot, Rectangle r, Rectangle? except = null)
    {
        var n = 0;
        for (var y = r.Y; y + Patch <= r.Y + r.Height && y + Patch <= shot.Height; y += Patch / 2)
            for (var x = r.X; x + Patch <= r.X + r.Width && x + Patch <= shot.Width; x += Patch / 2)
                if (except is not { } e || !e.Contains(x, y) && !e.Contains(x + Patch - 1, y + Patch - 1))
                    if (AccentPatchAt(shot, x, y)) n++;
        return n;
    }

    private static (int x, int y, int w, int h) Geometry(string window)
    {
        var lines = XdoTool("getwindowgeometry", "--shell", window).Split('\n');
        int Value(string key) => int.Parse(lines.First(l => l.StartsWith(key + "=", StringComparison.Ordinal))[(key.Length + 1)..]);
        return (Value("X"), Value("Y"), Value("WIDTH"), Value("HEIGHT"));
    }

    private static void WaitFor(Func<string, bool> logged, Func<string> log, string line, string what)
    {
        for (var i = 0; i < 100 && !logged(line); i++) Thread.Sleep(100);
        Assert.True(logged(line), what + ":\n" + log());
    }

    [Requires(Need.Display, "xdotool")]
    public void Set_as_wallpaper_covers_the_screen_with_the_scene_and_the_bar_alone_and_Esc_puts_the_settings_back()
    {
        // The preview covers the whole screen of the display (one monitor under Xvfb).
        var screen = XdoTool("getdisplaygeometry").Split(' ');
        int fullWidth = int.Parse(screen[0], System.Globalization.CultureInfo.InvariantCulture), fullHeight = int.Parse(screen[1], System.Globalization.CultureInfo.InvariantCulture);
        var (open, setWallpaper, wheelSteps, bar, startButton) = Layout(fullWidth, fullHeight);
        // Warm faces: the default front face is close to the overlay's accent blue.
        var prefs = StoreSetup.OpenDefault(new Log(new CapturingLogSink()), new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = _root });
        foreach (var face in new[] { "frontColor", "backColor", "leftColor", "rightColor", "topColor", "downColor" })
            prefs.Save(face, new Color(1f, 0.35f, 0.1f, 1f));
        prefs.Store.Dispose();
        // Kept only when the case fails, for a look.
        var pictures = Path.Combine(Path.GetTempPath(), "veltrane-preview-pictures");
        void Keep(ScreenCapture shot, string name)
        {
            Directory.CreateDirectory(pictures);
            shot.WritePpm(Path.Combine(pictures, name));
            output.WriteLine("the screen is in " + Path.Combine(pictures, name));
        }
        RunProgram(_root, (window, logged, log, exited) =>
        {
            var settings = ScreenCapture.Take(0, 0, Width, Height);
            Assert.True(AccentPatches(settings, open) > 10, "the (+) button is not drawn in the settings");

            ClickUntil(window, open.Centre, "OPEN WINDOW : " + SettingsPanel.Name, logged, log, "the settings did not open");
            Move(window, setWallpaper.Centre);
            for (var i = 0; i < wheelSteps; i++)
            {
                Thread.Sleep(200);
                XdoTool("click", "5");
            }
            Thread.Sleep(400);
            ClickUntil(window, setWallpaper.Centre, "-----PREVIEW:True", logged, log, "the preview did not open");
            Thread.Sleep(1000);

            Assert.Equal((0, 0, fullWidth, fullHeight), Geometry(window));
            var preview = ScreenCapture.Take(0, 0, fullWidth, fullHeight);
            // The bar is drawn, and no pixel of the overlay's accent lies anywhere else: no (+), no panel.
            var drawn = AccentPatches(preview, startButton);
            var stray = AccentPatches(preview, new Rectangle(0, 0, fullWidth, fullHeight), except: bar);
            if (drawn <= 10 || stray != 0) Keep(preview, "preview.ppm");
            Assert.True(drawn > 10, "the bar's start button is not drawn");
            Assert.True(stray == 0, $"{stray} patches of the overlay's accent outside the bar in the preview");

            Key(window, "Escape");
            WaitFor(logged, log, "PREVIEW : closed", "Esc did not close the preview");
            Thread.Sleep(1000);
            Assert.False(exited(), "the Esc that closed the preview also quit the program:\n" + log());
            var (_, _, w, h) = Geometry(window);
            Assert.Equal((Width, Height), (w, h));
            var back = ScreenCapture.Take(0, 0, Width, Height);
            if (AccentPatches(back, open) <= 10) Keep(back, "back.ppm");
            Assert.True(AccentPatches(back, open) > 10, "the (+) button did not come back");
            output.WriteLine($"preview {fullWidth}x{fullHeight}, back to {w}x{h}");
            Key(window, "Escape");
            Key(window, "Escape");
        });
    }
}
