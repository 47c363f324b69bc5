using Veltrane.Engine.Scenes;
using Veltrane.Engine.Variables;

namespace Veltrane.Wallpaper.Look;

/// <summary>Notices a change of screen width and raises the orientation event: 1 when higher than wide, else 0.</summary>
public sealed class Orientation : Component
{
    public int width;
    public int height;
    public required SharedEvent<int> orientationChange;

    protected override void OnEnable()
    {
        width = Platform.Screen.Width;
        height = Platform.Screen.Height;
    }

    protected override void OnUpdate()
    {
        var screen = Platform.Screen;
        if (screen.Width == width) return;
        width = screen.Width;
        orientationChange.Raise(screen.Width < screen.Height ? 1 : 0);
    }
}
