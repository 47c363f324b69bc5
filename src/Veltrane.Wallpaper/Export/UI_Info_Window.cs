using Veltrane.Engine.Scenes;

namespace Veltrane.Wallpaper.Export;

/// <summary>The information window: keeps the last text it was given and shows it each time it opens.</summary>
public sealed class UI_Info_Window : Component
{
    /// <summary>The text last given to the window.</summary>
    public string info = "";

    /// <summary>Puts a text on the window's label; none until the label exists.</summary>
    public Action<string>? infoGUI;

    public void OnShow(string txt)
    {
        info = txt;
        infoGUI?.Invoke(txt);
    }

    protected override void OnEnable() => infoGUI?.Invoke(info);
}
