using Veltrane.Engine.Scenes;
using Veltrane.Engine.Variables;

namespace Veltrane.Wallpaper.Look;

/// <summary>
/// Notices a change of screen width and raises the orientation event: 1 when higher than wide, else 0.
/// A change of height alone raises nothing; it only calls <see cref="resized"/>, as every change of size does.
/// </summary>
public sealed class Orientation : Component
{
    public int width;

    /// <summary>The height when the component was enabled; the orientation event reads the live one.</summary>
    public int height;

    public required SharedEvent<int> orientationChange;

    /// <summary>Called on every change of the screen's size, before the orientation event.</summary>
    public Action? resized;

    // The height last seen, for the resize hook alone: the recorded one keeps its value.
    private int _seenHeight;

    protected override void OnEnable()
    {
        width = Platform.Screen.Width;
        height = Platform.Screen.Height;
        _seenHeight = height;
    }

    protected override void OnUpdate()
    {
        var screen = Platform.Screen;
        if (screen.Width == width && screen.Height == _seenHeight) return;
        var widthChanged = screen.Width != width;
        width = screen.Width;
        _seenHeight = screen.Height;
        resized?.Invoke();
        if (widthChanged) orientationChange.Raise(screen.Width < screen.Height ? 1 : 0);
    }
}
