using System.Numerics;
using Veltrane.Engine.Interface;
using Veltrane.Wallpaper.Overlay;

namespace Veltrane.Wallpaper.Tests.Overlay;

[Collection(AllocationCollection.Name)]
public sealed class OverlayAllocationTests
{
    [Theory]
    [InlineData("", 1920, 1080)]
    [InlineData(ColoursWindow.Name, 1920, 1080)]
    [InlineData(ShapeWindow.Name, 1920, 1080)]
    [InlineData(RandomThemeWindow.Name, 1920, 1080)]
    // Portrait: a sheet sized to its content every frame, with a hex field.
    [InlineData(ColoursWindow.Name, 1080, 1920)]
    [InlineData(BackgroundWindow.Name, 1080, 1920)]
    public void Steady_frames_with_a_window_open_and_the_pointer_moving_over_it_allocate_nothing(string window, int width, int height)
    {
        using var d = new OverlayDriver(width: width, height: height);
        // Down the middle of the window, docked at the side or risen from the bottom; with none, of the screen.
        var (top, bottom) = (new Vector2(width / 2f, 240), new Vector2(width / 2f, 870));
        if (window.Length > 0)
        {
            d.Overlay.Open(window);
            var root = d.Overlay.Windows[window];
            (top, bottom) = (d.At(root, 0.5f, 0.9f), d.At(root, 0.5f, 0.1f));
        }
        var y = 0;
        void Frame()
        {
            y = (y + 1) % 64;
            d.Pointer.Enqueue(new PointerEvent(PointerEventKind.Move, Vector2.Lerp(top, bottom, y / 63f)));
            d.Scene.Step();
        }
        for (var i = 0; i < 200; i++) Frame();

        Assert.Equal(0, Veltrane.Testing.Memory.CountedAllocation.LeastOf(2, () =>
        {
            for (var i = 0; i < 128; i++) Frame();
        }));
    }
}
