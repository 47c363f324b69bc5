using System.Numerics;
using Veltrane.Engine.Input;
using Veltrane.Engine.Interface;
using Veltrane.Engine.Scenes;
using Veltrane.Engine.Storage;
using Veltrane.Wallpaper.Overlay;

namespace Veltrane.Wallpaper.Tests.Overlay;

/// <summary>The whole wallpaper on a headless 540 × 1170 screen, with a pointer the test moves in screen pixels.</summary>
internal sealed class OverlayDriver : IDisposable
{
    public OverlayDriver(IPreferenceStore? store = null, int width = 540, int height = 1170)
    {
        Scene = new WallpaperHarness(store, width, height);
        Events = Scene.W.Overlay.Canvas.GetComponent<EventSystem>()!;
        // Set before loading, so that the first frames already read the test's queue.
        Events.Source = Pointer;
        Scene.Host.Load();
        Scene.Step(2);
    }

    public WallpaperHarness Scene { get; }

    public EventSystem Events { get; }

    public PointerQueue Pointer { get; } = new();

    public SettingsOverlay Overlay => Scene.W.Overlay.Overlay;

    public Canvas Canvas => Scene.W.Overlay.Canvas;

    /// <summary>The screen point at a fraction of an object's rectangle as last laid out.</summary>
    public Vector2 At(SceneObject o, float fx = 0.5f, float fy = 0.5f)
    {
        Settle();
        // Scrolled into its window's view first, as a person would before pointing at it.
        for (var p = o.Parent; p is not null; p = p.Parent)
        {
            if (p.Name != "body" || p.GetComponent<ScrollView>() is not { } scroll) continue;
            var before = scroll.Offset;
            scroll.Reveal(o.GetComponent<RectTransform>()!);
            if (scroll.Offset != before) Scene.Step(2);
            break;
        }
        var r = o.GetComponent<RectTransform>()!.Rect;
        var s = Canvas.Scale;
        return new Vector2((r.X + r.Width * fx) * s, Scene.Platform.Screen.Height - (r.Y + r.Height * fy) * s);
    }

    /// <summary>Steps until no shown window is still sliding in, so a point read from the layout is where it rests.</summary>
    public void Settle()
    {
        for (var i = 0; i < 60 && Canvas.SceneObject.Find("windows")!.Children.Any(w => w.ActiveSelf && w.GetComponent<DockToCanvas>() is { Settled: false }); i++)
            Scene.Step();
    }

    public SceneObject Find(string path)
    {
        Settle();
        // A window first: the panel's rows bear the windows' names too.
        SceneObject o = Canvas.SceneObject.Find("windows")!;
        foreach (var part in path.Split('/'))
            o = o.Children.FirstOrDefault(c => c.Name == part) ?? o.Find(part) ?? Canvas.SceneObject.Find(part)
                ?? throw new InvalidOperationException($"no '{part}' on the way to '{path}'");
        return o;
    }

    public void Click(Vector2 p)
    {
        Pointer.Enqueue(new PointerEvent(PointerEventKind.Move, p));
        Pointer.Enqueue(new PointerEvent(PointerEventKind.Down, p));
        Pointer.Enqueue(new PointerEvent(PointerEventKind.Up, p));
        Scene.Step(2);
    }

    public void Click(string path) => Click(At(Find(path)));

    public void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        Pointer.Enqueue(new PointerEvent(PointerEventKind.Move, from));
        Pointer.Enqueue(new PointerEvent(PointerEventKind.Down, from));
        // The press gets a frame of its own before any movement. With 5 steps the moves go to 0.2,
        // 0.4 and so on up to 1, so the pointer is already at the end point on release.
        Scene.Step();
        for (var i = 1; i <= steps; i++)
        {
            Pointer.Enqueue(new PointerEvent(PointerEventKind.Move, Vector2.Lerp(from, to, i / (float)steps)));
            Scene.Step();
        }
        Pointer.Enqueue(new PointerEvent(PointerEventKind.Up, to));
        Scene.Step(2);
    }

    public void Wheel(Vector2 at, float steps)
    {
        Pointer.Enqueue(new PointerEvent(PointerEventKind.Wheel, at, steps));
        Scene.Step(2);
    }

    public void Press(Key key)
    {
        Scene.Press(key);
        Scene.Step();
    }

    public void Dispose() => Scene.Dispose();
}
