using System.Numerics;
using Veltrane.Engine.Input;
using Veltrane.Engine.Interface;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Scenes;

namespace Veltrane.Engine.Tests.Interface;

/// <summary>A 540 × 960 headless screen (canvas scale 1) with a canvas and its event system, and helpers to place elements and point at them.</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture(int width = 540, int height = 960)
    {
        Host = new HeadlessHost(width, height);
        Root = Host.Scene.CreateObject("Canvas");
        Canvas = Root.AddComponent(new Canvas());
        Events = Root.AddComponent(new EventSystem { Source = Pointer });
    }

    public HeadlessHost Host { get; }

    public SceneObject Root { get; }

    public Canvas Canvas { get; }

    public EventSystem Events { get; }

    public PointerQueue Pointer { get; } = new();

    /// <summary>A child with a rectangle of <paramref name="size"/> whose lower left corner is at (x, y) of the parent.</summary>
    public static SceneObject Box(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var o = parent.AddChild(name);
        o.AddComponent(new RectTransform().Place(Vector2.Zero, Vector2.Zero, new Vector2(w, h), new Vector2(x, y)));
        return o;
    }

    public void Start()
    {
        Host.Load();
        Host.Step();
    }

    /// <summary>Runs one frame with these pointer changes, given in canvas units (y up).</summary>
    public void Frame(params (PointerEventKind kind, float x, float y)[] changes)
    {
        foreach (var (kind, x, y) in changes)
            Pointer.Enqueue(new PointerEvent(kind, new Vector2(x, Host.Platform.Screen.Height - y), kind == PointerEventKind.Wheel ? -1f : 0f));
        Host.Step();
    }

    /// <summary>Runs one frame in which the key goes down; it is up again after.</summary>
    /// <summary>One frame with <paramref name="key"/> pressed in it; true when the interface left the press for the scene.</summary>
    public bool Press(Key key)
    {
        var keys = Host.Platform.Keyboard;
        keys.BeginFrame();
        keys.Press(key);
        Host.Step();
        var left = keys.WasPressed(key);
        keys.Release(key);
        keys.BeginFrame();
        return left;
    }

    public void Click(float x, float y) => Frame((PointerEventKind.Move, x, y), (PointerEventKind.Down, x, y), (PointerEventKind.Up, x, y));

    public void Dispose() => Host.Dispose();
}
