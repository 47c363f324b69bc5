using Veltrane.Testing.X11;

namespace Veltrane.App.Tests;

/// <summary>
/// A display that answers but cannot give raylib its window (raylib itself would go on and crash):
/// the built program says why in one line and exits 1.
/// </summary>
public class RefusedWindowTests
{
    [Requires("Xvfb")]
    [InlineData(false, "offers no OpenGL (its X server has no GLX)")]
    [InlineData(true, "refused the window")]
    public void A_display_that_cannot_hold_the_window_is_refused_with_a_reason_never_a_crash(bool leaveOneConnection, string reason)
    {
        using var server = leaveOneConnection
            ? PrivateXServer.Start()
            : PrivateXServer.Start("-extension", "GLX");
        var held = new List<nint>();
        try
        {
            if (leaveOneConnection)
            {
                // Every connection but one taken: the program's own check gets in, GLFW's does not.
                for (var c = Xlib.XOpenDisplay(server.Display); c != 0; c = Xlib.XOpenDisplay(server.Display)) held.Add(c);
                Assert.NotEmpty(held);
                Xlib.XCloseDisplay(held[^1]);
                held.RemoveAt(held.Count - 1);
            }

            var (code, _, error) = NoDisplayTests.Veltrane(server.Display, ["snapshot", "--out", "x.png", "--frames", "1"]);

            Assert.True(code == 1, $"exit {code}: {error}");
            var said = error.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.StartsWith("veltrane: ", StringComparison.Ordinal)).ToList();
            Assert.Single(said);
            Assert.StartsWith($"veltrane: no window could be opened: the display '{server.Display}' {reason}", said[0]);
        }
        finally
        {
            foreach (var c in held) Xlib.XCloseDisplay(c);
        }
    }
}
