using System.Numerics;
using Veltrane.Engine.Interface;
using Veltrane.Wallpaper.Overlay;

namespace Veltrane.Wallpaper.Tests.Overlay;

[Collection(AllocationCollection.Name)]
public sealed class OverlayAllocationTests
{
    [Theory]
    [InlineData("")]
    [InlineData(ColoursWindow.Name)]
    [InlineData(ShapeWindow.Name)]
    [InlineData(RandomThemeWindow.Name)]
    public void Steady_frames_with_a_window_open_and_the_pointer_moving_over_it_allocate_nothing(string window)
    {
        using var d = new OverlayDriver(width: 1920, height: 1080);
        if (window.Length > 0) d.Overlay.Open(window);
        var y = 0;
        void Frame()
        {
            y = (y + 1) % 64;
            d.Pointer.Enqueue(new PointerEvent(PointerEventKind.Move, new Vector2(960, 240 + y * 10)));
            d.Scene.Step();
        }
        for (var i = 0; i < 200; i++) Frame();

        Assert.Equal(0, Veltrane.Testing.Memory.CountedAllocation.LeastOf(2, () =>
        {
            for (var i = 0; i < 128; i++) Frame();
        }));
    }
}
