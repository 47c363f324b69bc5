using System.Runtime.InteropServices;
using Veltrane.Testing.X11;

namespace Veltrane.App.Tests;

/// <summary>
/// Monitors of a test's X server, as `xrandr --setmonitor` makes them, set from a connection of the
/// test's own: the server keeps a client's monitors only while that client stays connected.
/// </summary>
internal sealed unsafe partial class TestMonitors : IDisposable
{
    private readonly nint _display;
    private readonly nuint _root;
    private readonly HashSet<string> _set = new();

    private TestMonitors(nint display)
    {
        _display = display;
        _root = Xlib.XDefaultRootWindow(display);
    }

    public static TestMonitors Open(string display)
    {
        var connection = Xlib.XOpenDisplay(display);
        if (connection == 0) throw new InvalidOperationException("The test's X server " + display + " did not answer.");
        return new TestMonitors(connection);
    }

    /// <summary>
    /// Sets the monitor <paramref name="name"/> at the rectangle; <paramref name="onTheOutput"/> gives
    /// it the screen's one output, so it stands in for the monitor the server made of that output.
    /// </summary>
    public void Set(string name, int x, int y, int width, int height, bool onTheOutput = false)
    {
        // The server refuses to set a name it has (BadValue): a change is a delete and a set, sent together.
        if (!_set.Add(name)) XRRDeleteMonitor(_display, _root, XInternAtom(_display, name, 0));
        var monitor = XRRAllocateMonitor(_display, onTheOutput ? 1 : 0);
        try
        {
            monitor->Name = XInternAtom(_display, name, 0);
            (monitor->X, monitor->Y, monitor->Width, monitor->Height) = (x, y, width, height);
            (monitor->WidthMm, monitor->HeightMm) = (width / 4, height / 4);
            if (onTheOutput)
            {
                var resources = XRRGetScreenResources(_display, _root);
                monitor->Outputs[0] = resources->Outputs[0];
                XRRFreeScreenResources(resources);
            }
            XRRSetMonitor(_display, _root, monitor);
            Xlib.XSync(_display, 0);
        }
        finally
        {
            XFree(monitor);
        }
    }

    public void Delete(string name)
    {
        _set.Remove(name);
        XRRDeleteMonitor(_display, _root, XInternAtom(_display, name, 0));
        Xlib.XSync(_display, 0);
    }

    public void Dispose() => Xlib.XCloseDisplay(_display);

    [StructLayout(LayoutKind.Sequential)]
    private struct MonitorInfo
    {
        public nuint Name;
        public int Primary, Automatic, OutputCount, X, Y, Width, Height, WidthMm, HeightMm;
        public nuint* Outputs;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct ScreenResources
    {
        public nuint Timestamp, ConfigTimestamp;
        public int CrtcCount;
        public nuint* Crtcs;
        public int OutputCount;
        public nuint* Outputs;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(void* data);

    [LibraryImport("libXrandr.so.2")]
    private static partial MonitorInfo* XRRAllocateMonitor(nint display, int outputs);

    [LibraryImport("libXrandr.so.2")]
    private static partial void XRRSetMonitor(nint display, nuint window, MonitorInfo* monitor);

    [LibraryImport("libXrandr.so.2")]
    private static partial void XRRDeleteMonitor(nint display, nuint window, nuint name);

    [LibraryImport("libXrandr.so.2")]
    private static partial ScreenResources* XRRGetScreenResources(nint display, nuint window);

    [LibraryImport("libXrandr.so.2")]
    private static partial void XRRFreeScreenResources(ScreenResources* resources);
}
