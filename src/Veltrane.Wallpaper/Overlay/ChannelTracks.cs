/*
 * Repaints three gradient graphics when the colour given by a reader function changes. Enabling
 * and the per-frame update both go through Show, which compares the reading with the last colour
 * painted and leaves the tracks alone when they match.
 */
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Scenes;
using Veltrane.Wallpaper.Widgets;

namespace Veltrane.Wallpaper.Overlay;

/// <summary>Paints each channel slider's track from the edited colour with that channel at 0 on the left to 1 on the right.</summary>
public sealed class ChannelTracks : Component
{
    public required Func<Color?> read;
    public required GradientGraphic red;
    public required GradientGraphic green;
    public required GradientGraphic blue;

    private Color? _shown;

    protected override void OnEnable()
    {
        // Forgetting the last colour makes the next Show repaint even if the colour is unchanged.
        _shown = null;
        Show();
    }

    protected override void OnUpdate() => Show();

    private void Show()
    {
        var c = read();
        // A null reading, meaning there is no colour to edit, leaves the tracks as they were.
        if (c is not { } colour || _shown == colour) return;
        _shown = colour;
        // For (0.2, 0.5, 0.8) the red track runs from (0, 0.5, 0.8) to (1, 0.5, 0.8).
        Paint(red, colour with { r = 0 }, colour with { r = 1 });
        Paint(green, colour with { g = 0 }, colour with { g = 1 });
        Paint(blue, colour with { b = 0 }, colour with { b = 1 });
    }

    private static void Paint(GradientGraphic g, Color left, Color right)
    {
        var l = (left with { a = 1 }).ToColor32();
        var r = (right with { a = 1 }).ToColor32();
        g.topLeftColor = g.bottomLeftColor = l;
        g.topRightColor = g.bottomRightColor = r;
        g.SetVerticesDirty();
    }
}
