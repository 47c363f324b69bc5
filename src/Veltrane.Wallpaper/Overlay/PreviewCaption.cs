using Veltrane.Engine.Interface;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Scenes;
using Veltrane.Engine.Variables;
using Veltrane.Wallpaper.Widgets;

namespace Veltrane.Wallpaper.Overlay;

/// <summary>Names the face the colour editor edits, in a colour that reads on it (its hex field is a <see cref="HexEntry"/>).</summary>
public sealed class PreviewCaption : Component
{
    public required UIColorRGBAtom editor;
    public required string[] names;
    public required TrackedVariable<Color>[] faces;
    public required TextLabel name;

    /// <summary>
    /// No real colour equals one holding NaN, so the first update after enabling writes the labels.
    /// </summary>
    private Color _shown = new(float.NaN, 0, 0, 0);

    /// <summary>Black or white, whichever stands out more: on any colour one of them is at least 4.58:1.</summary>
    public static Color InkOn(Color surface) => Color.Contrast(Color.Black, surface) >= Color.Contrast(Color.White, surface) ? Color.Black : Color.White;

    protected override void OnEnable() => _shown = new Color(float.NaN, 0, 0, 0);

    protected override void OnUpdate()
    {
        if (editor.colorToSet is not { } v || v.Value == _shown) return;
        var c = v.Value;
        _shown = c;
        var i = Array.IndexOf(faces, v);
        name.Text = i >= 0 ? names[i] : v.Name;
        name.Color = InkOn(c with { a = 1 });
    }
}
