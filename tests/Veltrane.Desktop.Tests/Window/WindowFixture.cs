using Veltrane.Desktop.Rendering;
using Veltrane.Desktop.Window;
using Veltrane.Engine.Logging;
using Veltrane.Wallpaper.Shaders;

namespace Veltrane.Desktop.Tests.Window;

/// <summary>
/// The one hidden window of the test process (raylib holds one per process), with its renderer
/// and host, shared by every window test.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 360;
    public const int Height = 780;

    public WindowFixture()
    {
        if (!DesktopWindow.DisplayAvailable) return;
        Window = new DesktopWindow(new DesktopWindowOptions { Width = Width, Height = Height, Hidden = true, Resizable = false });
        Renderer = new RaylibRenderer(ShaderSources.Find, new Log(RendererLog));
        Host = new DesktopHost(Window, Renderer);
    }

    public DesktopWindow Window { get; } = null!;

    public RaylibRenderer Renderer { get; } = null!;

    public DesktopHost Host { get; } = null!;

    /// <summary>What the renderer logged (shader failures would show here).</summary>
    public CapturingLogSink RendererLog { get; } = new();

    public void Dispose()
    {
        Host?.Dispose();
        Renderer?.Dispose();
        Window?.Dispose();
    }
}

/// <summary>
/// The cases that use the window: raylib holds one window and one GL context a process, so they take
/// turns; the rest of the project runs beside them.
/// </summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "window";
}
