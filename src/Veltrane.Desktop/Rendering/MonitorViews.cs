using System.Numerics;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Scenes;
using EngineTexture = Veltrane.Engine.Rendering.Texture2D;

namespace Veltrane.Desktop.Rendering;

/// <summary>
/// One window over several monitors: the scene advances once a frame and is drawn once for each
/// monitor, into that monitor's part of the window, framed for that monitor's size (the scene's
/// <see cref="IViewFraming"/>), each through a renderer of its own so that every view keeps its own
/// targets and glow. The first view is the screen the scene itself frames for, and the only one
/// that draws the interface. With one view it is the one renderer over its area.
/// </summary>
public sealed class MonitorViews : IRenderer, IDisposable
{
    private readonly RaylibRenderer _first;
    private readonly Func<RaylibRenderer> _create;
    private readonly List<RaylibRenderer> _renderers = new();
    private ViewArea[] _areas = Array.Empty<ViewArea>();

    /// <param name="first">The session's renderer, for the first view.</param>
    /// <param name="create">Makes the renderer of a further view, in the window's GL context (<see cref="RaylibRenderer.ForAnotherView"/>, so the meshes are sent once).</param>
    public MonitorViews(RaylibRenderer first, Func<RaylibRenderer> create)
    {
        _first = first;
        _create = create;
        _renderers.Add(first);
    }

    /// <summary>The views' areas, the first the scene's own screen.</summary>
    public IReadOnlyList<ViewArea> Areas => _areas;

    /// <summary>The size the scene's screen takes: the first view's, or null before there is one.</summary>
    public (int Width, int Height)? ScreenSize => _areas.Length > 0 ? (_areas[0].Width, _areas[0].Height) : null;

    /// <summary>Renderers made so far (the first included); a view that went away keeps its renderer for one that comes back.</summary>
    public int RendererCount => _renderers.Count;

    /// <summary>Sets the views (main thread, between frames); a renderer is made for each new one.</summary>
    public void SetAreas(IReadOnlyList<ViewArea> areas)
    {
        _areas = areas.ToArray();
        while (_renderers.Count < _areas.Length) _renderers.Add(_create());
        for (var i = 0; i < _renderers.Count; i++)
        {
            _renderers[i].OutputArea = i < _areas.Length ? _areas[i] : null;
            _renderers[i].DrawsInterface = i == 0;
        }
        // A touch on any monitor reaches the scene as one on its own screen.
        Input.WindowInput.MapPointsTo(_areas);
    }

    /// <summary>
    /// A window point in the scene's screen: its place in the view it falls in (the first one where
    /// it falls in none), scaled from that view's size to the first view's, so a point at a view's
    /// centre is at the screen's centre.
    /// </summary>
    public static Vector2 ToScreen(IReadOnlyList<ViewArea> views, Vector2 point)
    {
        var first = views[0];
        foreach (var v in views)
        {
            if (point.X < v.X || point.Y < v.Y || point.X >= v.X + v.Width || point.Y >= v.Y + v.Height) continue;
            return new Vector2((point.X - v.X) * first.Width / v.Width, (point.Y - v.Y) * first.Height / v.Height);
        }
        return new Vector2(point.X - first.X, point.Y - first.Y);
    }

    public void Render(Scene scene)
    {
        _first.Render(scene);
        if (_areas.Length < 2) return;
        scene.Platform.Registry.TryGet<IViewFraming>(out var framing);
        for (var i = 1; i < _areas.Length; i++)
        {
            framing?.FrameFor(_areas[i].Width, _areas[i].Height);
            try
            {
                _renderers[i].Render(scene);
            }
            finally
            {
                framing?.FrameForScreen();
            }
        }
    }

    public void DrawInterface(Scene scene)
    {
        for (var i = 1; i < _areas.Length; i++) _renderers[i].DrawInterface(scene);
        // Last: the first view's interface may cover the window.
        _first.DrawInterface(scene);
    }

    public void CaptureScene(EngineTexture target) => _first.CaptureScene(target);

    public void CaptureScreen(EngineTexture target) => _first.CaptureScreen(target);

    /// <summary>Closes the renderers it made; the first is the session's.</summary>
    public void Dispose()
    {
        Input.WindowInput.MapPointsTo(null);
        for (var i = 1; i < _renderers.Count; i++) _renderers[i].Dispose();
        _renderers.RemoveRange(1, _renderers.Count - 1);
    }
}
