using System.Diagnostics;
using Raylib_cs;
using Veltrane.Desktop.Window;

namespace Veltrane.Desktop.Tests.Window;

/// <summary>Drives the X server as a user would (keys, clicks, mapping), through xdotool.</summary>
internal static class Xdotool
{
    public static readonly bool Available = Find();

    /// <summary>Runs one xdotool command line (commands may be chained, with "sleep" between them).</summary>
    public static void Run(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)}: {error}");
    }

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

    private static bool Find()
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("xdotool", "version") { RedirectStandardOutput = true, RedirectStandardError = true })!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}

/// <summary>A window test that drives the X server: skipped, saying why, without a display or xdotool.</summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    public XdotoolFactAttribute()
    {
        if (!DesktopWindow.DisplayAvailable) Skip = WindowFactAttribute.NoDisplay;
        else if (!Xdotool.Available) Skip = "xdotool is not installed: ./test.sh installs it on Debian.";
    }
}
