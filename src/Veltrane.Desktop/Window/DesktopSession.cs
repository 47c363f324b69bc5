using Veltrane.Desktop.Rendering;
using Veltrane.Desktop.X11;
using Veltrane.Engine.Logging;

namespace Veltrane.Desktop.Window;

/// <summary>
/// The desktop side of one run: it opens the window, the renderer and the host, owns them and what
/// else it is handed (bus connections, host bridges), and closes all of it in the reverse order.
/// </summary>
public sealed class DesktopSession : IDisposable
{
    private readonly OwnedResources _owned;

    private DesktopSession(OwnedResources owned, DesktopWindow window, RaylibRenderer renderer)
    {
        _owned = owned;
        Window = window;
        Renderer = renderer;
        Host = owned.Own(new DesktopHost(window, renderer));
    }

    public DesktopWindow Window { get; }

    public RaylibRenderer Renderer { get; }

    public DesktopHost Host { get; }

    /// <summary>
    /// Opens the window (throwing <see cref="NoWindowException"/> where there is no display), then the
    /// renderer <paramref name="createRenderer"/> makes in its GL context, then the host.
    /// </summary>
    public static DesktopSession Open(DesktopWindowOptions options, Func<RaylibRenderer> createRenderer, Log log)
    {
        var owned = new OwnedResources();
        try
        {
            var window = owned.Own(new DesktopWindow(options));
            if (RendererLine(window.GlRenderer) is { } line) log.Info(line);
            var renderer = owned.Own(createRenderer());
            return new DesktopSession(owned, window, renderer);
        }
        catch
        {
            owned.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The start-up line naming the GL renderer, said once: on a software rasteriser a frame's cost is
    /// CPU time, which explains a busy machine; on a GPU the CPU only prepares frames. None where the
    /// driver did not say.
    /// </summary>
    internal static string? RendererLine(string renderer) =>
        renderer.Length == 0 ? null
        : DesktopWindow.IsSoftwareRasteriser(renderer) ? $"SOFTWARE RENDERER {renderer}: every pixel is drawn on the CPU"
        : $"HARDWARE RENDERER {renderer}: the GPU draws, the CPU only prepares each frame";

    /// <summary>Takes <paramref name="resource"/> over, to be closed before everything opened so far.</summary>
    public T Own<T>(T resource) where T : IDisposable => _owned.Own(resource);

    /// <summary>
    /// What to do if the display goes away while the window runs (keep what is pending, say so); the
    /// process then ends with exit code 1, as nothing more can be drawn or closed cleanly.
    /// </summary>
    public void WhenDisplayLost(Action<string> onLost) => DisplayLoss.Handle(onLost);

    public void Dispose() => _owned.Dispose();
}
