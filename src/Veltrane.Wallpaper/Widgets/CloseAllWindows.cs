using Veltrane.Engine.Scenes;

namespace Veltrane.Wallpaper.Widgets;

/// <summary>Hides every window of its container: the direct children of its object.</summary>
public sealed class CloseAllWindows : Component
{
    public void CloseAllWindowsCHILD()
    {
        var children = SceneObject.Children;
        for (var i = 0; i < children.Count; i++)
            children[i].SetActive(false);
    }
}
