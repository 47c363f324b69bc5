using Veltrane.Engine.Interface;
using Veltrane.Engine.Rendering;

namespace Veltrane.Wallpaper.Widgets;

/// <summary>The colour three channel sliders show, opaque; a channel without a slider keeps its current value.</summary>
internal static class SliderColor
{
    public static Color Read(Slider? r, Slider? g, Slider? b, Color current) =>
        new(r?.Value ?? current.r, g?.Value ?? current.g, b?.Value ?? current.b, 1f);
}
