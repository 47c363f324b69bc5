using Veltrane.Desktop.Wayland;
using Veltrane.Desktop.X11;
using Veltrane.Engine.Logging;

namespace Veltrane.App;

/// <summary>
/// How the wallpaper gets behind the desktop, said in one log line: a background layer surface on
/// every output where the Wayland compositor offers layer shell (drawn in an offscreen EGL context of
/// our own, which needs no X server and costs no more a frame than a hidden window on Xwayland; in
/// such a window where EGL cannot be used), else the X11 desktop window (through Xwayland on a
/// Wayland session); with neither, one line on <c>error</c> and no way.
/// </summary>
internal static class WallpaperWay
{
    /// <summary>
    /// False when there is no way (said on <paramref name="error"/>); <paramref name="layers"/> is the
    /// Wayland way, null the X11 one, and <paramref name="offscreen"/> says the Wayland way draws through EGL.
    /// </summary>
    public static bool Choose(int? monitor, Log log, TextWriter error, out LayerShellWallpaper? layers, out bool offscreen)
    {
        offscreen = false;
        layers = LayerShellWallpaper.Open(monitor, log, out var wayland, out var noLayers);
        string display = "", noX11 = "";
        if (layers is not null)
        {
            var shell = $"WALLPAPER WAY layer-shell: the Wayland compositor at '{layers.DisplayName}' offers zwlr_layer_shell_v1, so a background layer surface covers each output";
            if (EglContext.Probe(out var platform, out var noEgl))
            {
                offscreen = true;
                log.Info($"{shell}, drawn in an offscreen EGL context ({platform}) that needs no X server");
                return true;
            }
            // Asked only here: a client of the X display can make the compositor start Xwayland.
            if (DisplayCheck.TryReach(out display, out noX11))
            {
                log.Info($"{shell}, drawn in a hidden GL window on the X display '{display}' as {noEgl}");
                return true;
            }
            error.WriteLine($"veltrane: the Wayland compositor at '{layers.DisplayName}' offers layer shell, but {noX11} and {noEgl}; install Mesa's EGL (libegl1, libegl-mesa0) or run it where Xwayland is enabled");
            layers.Dispose();
            layers = null;
            return false;
        }
        if (DisplayCheck.TryReach(out display, out noX11))
        {
            log.Info(wayland
                ? $"WALLPAPER WAY x11-desktop: {noLayers}, so the wallpaper is the X11 desktop window through Xwayland on '{display}'"
                : $"WALLPAPER WAY x11-desktop: no Wayland compositor ({noLayers}), so the wallpaper is the X11 desktop window on '{display}'");
            return true;
        }
        error.WriteLine(wayland
            ? $"veltrane: no window could be opened: {noLayers}, and {noX11}; the wallpaper has nowhere to go"
            : $"veltrane: no window could be opened: {noX11}; {WallpaperRun.WindowHint}");
        return false;
    }
}
