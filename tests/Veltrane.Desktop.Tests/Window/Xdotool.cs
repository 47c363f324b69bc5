using System.Diagnostics;
using Raylib_cs;
using Veltrane.Desktop.Window;
using Veltrane.Testing.X11;

namespace Veltrane.Desktop.Tests.Window;

/// <summary>Drives the X server as a user would (keys, clicks, mapping), through xdotool.</summary>
internal static class Xdotool
{
    /// <summary>Runs one xdotool command line (commands may be chained, with "sleep" between them).</summary>
    public static void Run(params string[] args) => XTools.Run(null, "xdotool", args);

    /// <summary>Maps the fixture's hidden window for a test and hides it again afterwards.</summary>
    public static IDisposable Shown(DesktopWindow window)
    {
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        Run("windowfocus", "--sync", window.X11Window.ToString());
        return new Hide();
    }

    private sealed class Hide : IDisposable
    {
        public void Dispose() => Raylib.SetWindowState(ConfigFlags.HiddenWindow);
    }
}
