using Veltrane.Engine.Interface;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Scenes;

namespace Veltrane.Wallpaper.Overlay;

/// <summary>Keeps a graphic in the colour a function reads (a face colour, the edited colour), opaque.</summary>
public sealed class ColorSwatch : Component
{
    public required Graphic graphic;

    public required Func<Color> read;

    protected override void OnEnable() => Show();

    protected override void OnUpdate() => Show();

    private void Show()
    {
        var c = read();
        graphic.Color = new Color(c.r, c.g, c.b, 1f);
    }
}
