using Veltrane.Engine.Interface;
using Veltrane.Engine.Scenes;

namespace Veltrane.Wallpaper.Overlay;

/// <summary>A settings window made by <see cref="OverlayKit"/>: its object, its scrolling content and its close button.</summary>
public sealed class OverlayWindow
{
    public OverlayWindow(SceneObject root, SceneObject content, Button close, TextLabel title)
    {
        Root = root;
        Content = content;
        Close = close;
        Title = title;
    }

    public SceneObject Root { get; }

    public SceneObject Content { get; }

    public Button Close { get; }

    public TextLabel Title { get; }

    public string Name => Root.Name;
}
