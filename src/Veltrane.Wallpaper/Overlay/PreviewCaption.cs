/*
 * Polls the colour editor on each update and rewrites both labels only when the edited value
 * differs from the one last drawn.
 */
using Veltrane.Engine.Interface;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Scenes;
using Veltrane.Engine.Variables;
using Veltrane.Wallpaper.Look;
using Veltrane.Wallpaper.Widgets;

namespace Veltrane.Wallpaper.Overlay;

/// <summary>Names the face the colour editor edits and writes its colour in hexadecimal, in a colour that reads on it.</summary>
public sealed class PreviewCaption : Component
{
    public required UIColorRGBAtom editor;
    public required string[] names;
    public required TrackedVariable<Color>[] faces;
    public required TextLabel name;
    public required TextLabel hex;

    /// <summary>
    /// No real colour equals one holding NaN, so the first update after enabling writes the labels.
    /// </summary>
    private Color _shown = new(float.NaN, 0, 0, 0);

    protected override void OnEnable() => _shown = new Color(float.NaN, 0, 0, 0);

    protected override void OnUpdate()
    {
        if (editor.colorToSet is not { } v || v.Value == _shown) return;
        var c = v.Value;
        _shown = c;
        // The names run parallel to the faces; a variable outside the faces gives -1 and shows its
        // own name.
        var i = Array.IndexOf(faces, v);
        name.Text = i >= 0 ? names[i] : v.Name;
        hex.Text = "#" + AppManager.ToHexString(c with { a = 1 })[2..];
        // Pure green weighs 0.7152 and gets dark text; pure red weighs 0.2126 and gets white.
        var light = 0.2126f * c.r + 0.7152f * c.g + 0.0722f * c.b > 0.6f;
        name.Color = hex.Color = light ? new Color(0.05f, 0.06f, 0.08f, 1f) : Color.White;
    }
}
