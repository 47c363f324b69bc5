/*
 * Sets up the scene that widget tests share and drives its window. The constructor does not load,
 * so tests add their components first, then call Host.Load or LoadClosed, and afterwards toggle
 * the window.
 */
using System.Numerics;
using Veltrane.Engine.Interface;
using Veltrane.Engine.Scenes;

namespace Veltrane.Wallpaper.Tests.Widgets;

/// <summary>A headless 540 × 960 canvas (scale 1) with a "window" object under it that a test opens and closes.</summary>
internal sealed class WidgetHost : IDisposable
{
    public WidgetHost()
    {
        Host = new HeadlessHost(540, 960);
        Root = Host.Scene.CreateObject("Canvas");
        Canvas = Root.AddComponent(new Canvas());
        Window = Root.AddChild("window");
        Window.AddComponent(new RectTransform().Stretch());
    }

    public HeadlessHost Host { get; }

    public SceneObject Root { get; }

    public Canvas Canvas { get; }

    public SceneObject Window { get; }

    public IReadOnlyList<string> Log => Host.LogLines.Lines;

    public SceneObject Add(string name, Vector2 size)
    {
        var o = Window.AddChild(name);
        o.AddComponent(new RectTransform { SizeDelta = size });
        return o;
    }

    public Slider AddSlider(string name, float min = 0, float max = 1, bool whole = false) =>
        Add(name, new Vector2(200, 40)).AddComponent(new Slider { MinValue = min, MaxValue = max, WholeNumbers = whole });

    /// <summary>Loads the scene with the window closed, then opens it.</summary>
    public void LoadClosed()
    {
        // Deactivated before loading, and still inactive on return: the test makes the first
        // opening itself with Window.SetActive(true).
        Window.SetActive(false);
        Host.Load();
    }

    /// <summary>
    /// Each round closes before it opens, so an open window gets one disable and one enable per
    /// round and ends open. Zero times leaves the state as it was.
    /// </summary>
    public void Reopen(int times = 1)
    {
        for (var i = 0; i < times; i++)
        {
            Window.SetActive(false);
            Window.SetActive(true);
        }
    }

    public void Dispose() => Host.Dispose();
}
