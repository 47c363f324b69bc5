/*
 * Drives the real program with xdotool and judges the outcome by pixels read off the screen.
 * Layout first builds the same scene headless to learn where the buttons, the scroll thumb and the
 * slider handle lie. The test then clicks, drags and presses keys at those points, and IsKnob
 * tells whether the handle is drawn where it lies at the end of the scroll. The points hold only
 * while both sides use the same Width and Height, and the steps build on each other: settings,
 * Shape, drag, keys, quit.
 */
using System.Numerics;
using Veltrane.App.Tests.Window;
using Veltrane.Engine.Interface;
using Veltrane.Engine.Scenes;
using Veltrane.Wallpaper.Overlay;
using Veltrane.Wallpaper.SceneSetup;
using Veltrane.Testing.X11;
using Xunit.Abstractions;
using static Veltrane.App.Tests.OverlayWindowTests;

namespace Veltrane.App.Tests;

/// <summary>The real program's Shape window at 540 × 1170, taller than the sheet it rises in, scrolled with the pointer on its scroll bar and with the keys.</summary>
[Collection(OneAtATime.Name)]
public sealed class ScrollBarWindowTests(ITestOutputHelper output) : IDisposable
{
    private const int Width = 540, Height = 1170;
    /// <summary>
    /// A new GUID gives each test instance its own folder for the program's run; Dispose copes with
    /// it never having been created.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "veltrane-scroll-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    private sealed record Points(Vector2 Open, Vector2 ShapeRow, Vector2 Thumb, Vector2 BelowTrack, Vector2 FresnelMixHandle);

    /// <summary>Where the parts lie, from the same scene laid out headless at the same size: the Fresnel mix handle as it lies scrolled to the end.</summary>
    private static Points Layout()
    {
        using var host = new HeadlessHost(Width, Height);
        var (w, open, shapeRow) = OpenHeadless(host, Height, ShapeWindow.Name);
        Vector2 At(SceneObject o, float fy = 0.5f) => OverlayWindowTests.At(w.Overlay.Canvas, o, Height, fy: fy);
        var body = w.Overlay.Overlay.Windows[ShapeWindow.Name].Children.First(c => c.Name == "body");
        var bar = body.Find("scroll bar")!.GetComponent<ScrollBar>()!;
        // Without overflow there is no bar to drag, so the cause is named here instead of in a
        // failed drag later.
        Assert.True(bar.IsShown, $"the Shape window does not overflow at {Width} × {Height}");
        var thumb = At(bar.Thumb.SceneObject);
        // The fraction -0.02 lies just outside the track, so the drag runs past its end and the
        // scroll has to stop at its own limit.
        var below = At(bar.SceneObject, -0.02f);
        var scroll = body.GetComponent<ScrollView>()!;
        // The thumb was read at the top, where the drag begins; the handle is read only after
        // scrolling and two frames, where the drag should leave it.
        scroll.ScrollTo(scroll.MaxOffset);
        host.Step(2);
        var handle = At(body.Find("fresnel mix")!.Find("handle")!);
        return new Points(open, shapeRow, thumb, below, handle);
    }

    private static bool IsKnob(Vector2 p)
    {
        // The 3 × 3 capture starts one pixel up and left, so its pixel (1, 1) is the point itself:
        // for (100.7, 50.2) it starts at (99, 49) and reads (100, 50).
        var (r, g, b) = ScreenCapture.Take((int)p.X - 1, (int)p.Y - 1, 3, 3).Pixel(1, 1);
        // The darkest channel decides, so only near-white passes: (230, 225, 240) does, (77, 163,
        // 255) does not.
        return Math.Min(r, Math.Min(g, b)) > 220;
    }

    [Requires(Need.Display, "xdotool")]
    public void Dragging_the_Shape_windows_scroll_bar_brings_the_Fresnel_mix_slider_into_view_and_Home_and_End_scroll_it_away_and_back()
    {
        var p = Layout();
        output.WriteLine($"thumb at {p.Thumb}, dragged to {p.BelowTrack}; Fresnel mix's handle at {p.FresnelMixHandle} once scrolled");
        RunProgram(_root, (window, logged, log, exited) =>
        {
            const string opened = "OPEN WINDOW : " + ShapeWindow.Name;
            ClickUntil(window, p.Open, "OPEN WINDOW : " + SettingsPanel.Name, logged, log, "the settings did not open");
            ClickUntil(window, p.ShapeRow, opened, logged, log, "Shape did not open");
            Thread.Sleep(500);
            Assert.False(IsKnob(p.FresnelMixHandle), "Fresnel mix's handle was in view before the drag");

            Move(window, p.Thumb);
            Thread.Sleep(150);
            XdoTool("mousedown", "1");
            Thread.Sleep(400);
            // Six moves at 1/6, 2/6 up to 6/6 of the way make a drag with points in between rather
            // than one jump.
            for (var i = 1; i <= 6; i++)
            {
                Move(window, Vector2.Lerp(p.Thumb, p.BelowTrack, i / 6f));
                Thread.Sleep(100);
            }
            Thread.Sleep(400);
            XdoTool("mouseup", "1");
            Thread.Sleep(400);
            Assert.True(IsKnob(p.FresnelMixHandle), "after the drag Fresnel mix's handle is not in view where it lies scrolled to the end");

            Key(window, "Home");
            Assert.False(IsKnob(p.FresnelMixHandle), "Home did not scroll back to the top");
            Key(window, "End");
            Assert.True(IsKnob(p.FresnelMixHandle), "End did not scroll to the end");

            // Back to the panel, closed, then asked and quit.
            Key(window, "Escape");
            Key(window, "Escape");
            Key(window, "Escape");
            // Three Escapes may only step back and raise the question; the fourth is the one that
            // ends the run.
            Assert.False(exited(), "the program quit early:\n" + log());
            Key(window, "Escape");
        }, Width, Height);
    }
}
