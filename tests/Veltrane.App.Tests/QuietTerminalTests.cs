/*
 * Starts the built program on a private X server, once plain and once with --verbose, and compares
 * its log file, its window's real size and what it prints. The work area is set before the program
 * starts, and the connection that set it stays open until the test ends. Both output streams are
 * collected in one queue, each line marked "out: " or "err: ", while the test polls the log for
 * the line that shows the program is drawing.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Veltrane.Testing.X11;

namespace Veltrane.App.Tests;

/// <summary>The settings window started as a user starts it: its first size, its log file and what reaches the terminal.</summary>
public sealed partial class QuietTerminalTests : IDisposable
{
    private readonly DirectoryInfo _home = Directory.CreateTempSubdirectory("veltrane-quiet-");

    public void Dispose() => _home.Delete(recursive: true);

    /// <summary>
    /// Must match the XDG_STATE_HOME given to the program below.
    /// </summary>
    private string LogFile => Path.Combine(_home.FullName, "state", "veltrane", "veltrane.log");

    // A 1920 x 1080 screen whose panels leave 1000 px of height: the first window is 90 % of that, in
    // the default's shape, whatever the screen's own height.
    [Requires("Xvfb", "xdotool")]
    [InlineData(false)]
    [InlineData(true)]
    public void The_first_window_fits_the_work_area_and_the_terminal_gets_only_warnings_unless_verbose(bool verbose)
    {
        // The usings are undone in reverse order, so the connection that holds the work area
        // closes while the server still runs; Xlib by default ends the whole process when it loses
        // its server.
        using var server = PrivateXServer.Start("-screen", "0", "1920x1080x24");
        // Leaves 40 px free above and 40 below (1080 - 40 - 1000). 90 % of 1000 is the 900
        // expected below; the full screen height would give 972.
        using var panels = WorkAreaOf(server.Display, 0, 40, 1920, 1000);
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "veltrane")) { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add("--sensors");
        start.ArgumentList.Add("none");
        if (verbose) start.ArgumentList.Add("--verbose");
        start.Environment["DISPLAY"] = server.Display;
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(_home.FullName, "config");
        start.Environment["XDG_STATE_HOME"] = Path.Combine(_home.FullName, "state");
        start.Environment["XDG_RUNTIME_DIR"] = _home.FullName;
        // No socket is at this path, so the program reaches neither the system bus nor the session
        // bus of the machine.
        start.Environment["DBUS_SYSTEM_BUS_ADDRESS"] = "unix:path=/nonexistent";
        start.Environment["DBUS_SESSION_BUS_ADDRESS"] = "unix:path=/nonexistent";
        // The handlers run on pool threads, possibly both at once, hence a concurrent queue. A
        // null Data marks the end of a stream and is not a line.
        var terminal = new ConcurrentQueue<string>();
        using var program = Process.Start(start)!;
        program.OutputDataReceived += (_, e) => { if (e.Data is not null) terminal.Enqueue("out: " + e.Data); };
        program.ErrorDataReceived += (_, e) => { if (e.Data is not null) terminal.Enqueue("err: " + e.Data); };
        program.BeginOutputReadLine();
        program.BeginErrorReadLine();
        try
        {
            // The scene lists its keys once its first frame runs.
            string Logged() => File.Exists(LogFile) ? File.ReadAllText(LogFile) : "";
            // Waits up to 300 x 100 ms, about 30 s; running out of time does not fail here but in
            // the assertion that follows.
            for (var i = 0; i < 300 && !Logged().Contains("info: Keys:", StringComparison.Ordinal); i++) Thread.Sleep(100);
            Assert.Contains("info: Keys:", Logged());
            Assert.Contains("WINDOW SIZE : 415x900 in the room of 1920x1000+0+40", Logged());
            // xdotool prints one window id per line, and the first is taken.
            var window = XTools.Run(server.Display, "xdotool", "search", "--pid", program.Id.ToString(), "--name", "Veltrane").Split('\n')[0];
            var geometry = XTools.Run(server.Display, "xdotool", "getwindowgeometry", window);
            Assert.Contains("Geometry: 415x900", geometry);

            // The log file and the pipes are separate ways out, so lines already logged may still
            // be on their way to the queue.
            Thread.Sleep(500);
            var said = terminal.ToArray();
            if (verbose)
            {
                // The terminal shows these lines without the "info: " that the log file puts
                // before them.
                Assert.Contains("out: WINDOW SIZE : 415x900 in the room of 1920x1000+0+40", said);
                Assert.Contains(said, l => l.StartsWith("out: Keys:", StringComparison.Ordinal));
            }
            else
            {
                // Warnings and errors only, and nothing of the drivers' either.
                Assert.All(said, l => Assert.True(l.StartsWith("err: warning: ", StringComparison.Ordinal) || l.StartsWith("err: error: ", StringComparison.Ordinal), "on the terminal: " + l));
            }
        }
        finally
        {
            // Waiting after the kill lets the program let go of its files before Dispose deletes
            // the folder.
            if (!program.HasExited) program.Kill();
            program.WaitForExit(10_000);
        }
    }

    /// <summary>
    /// Sets the root's _NET_WORKAREA as a window manager would, over a connection held until disposed:
    /// the server forgets its properties when its last client leaves.
    /// </summary>
    private static unsafe Held WorkAreaOf(string display, long x, long y, long width, long height)
    {
        var connection = XOpenDisplay(display);
        Assert.True(connection != 0, "the test's X server did not answer");
        // Xlib reads format 32 data as an array of C longs, which are 8 bytes on 64-bit Linux, so
        // an int array would be misread.
        var area = stackalloc long[] { x, y, width, height };
        // Type 6 is Xlib's CARDINAL, mode 0 replaces an earlier value and 4 counts the elements,
        // not bytes. The 0 given to XInternAtom creates the atom if no client has named it yet.
        XChangeProperty(connection, XDefaultRootWindow(connection), XInternAtom(connection, "_NET_WORKAREA", 0), 6, 32, 0, (byte*)area, 4);
        // Xlib buffers requests; this sends them and waits until the server has handled them, so
        // the property is there before the program starts.
        XSync(connection, 0);
        return new Held(connection);
    }

    private sealed class Held(nint connection) : IDisposable
    {
        public void Dispose() => XCloseDisplay(connection);
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(nint display, string name, int onlyIfExists);

    /// <summary>
    /// Window, property and type are C unsigned longs, hence nuint, although X ids themselves have
    /// 32 bits.
    /// </summary>
    [LibraryImport("libX11.so.6")]
    private static unsafe partial int XChangeProperty(nint display, nuint window, nuint property, nuint type, int format, int mode, byte* data, int elements);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(nint display, int discard);
}
