using System.Runtime.InteropServices;

namespace Veltrane.App.Tests;

/// <summary>
/// A display that answers but cannot give raylib its window (raylib itself would go on and crash):
/// the built program says why in one line and exits 1.
/// </summary>
public partial class RefusedWindowTests
{
    [XvfbTheory]
    [InlineData(false, "offers no OpenGL (its X server has no GLX)")]
    [InlineData(true, "refused the window")]
    public void A_display_that_cannot_hold_the_window_is_refused_with_a_reason_never_a_crash(bool leaveOneConnection, string reason)
    {
        using var server = leaveOneConnection
            ? DisplayLostTests.PrivateServer.Start()
            : DisplayLostTests.PrivateServer.Start("-extension", "GLX");
        var held = new List<nint>();
        try
        {
            if (leaveOneConnection)
            {
                // Every connection but one taken: the program's own check gets in, GLFW's does not.
                for (var c = XOpenDisplay(server.Display); c != 0; c = XOpenDisplay(server.Display)) held.Add(c);
                Assert.NotEmpty(held);
                XCloseDisplay(held[^1]);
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
            foreach (var c in held) XCloseDisplay(c);
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}

/// <summary>A case that starts an X server of its own: skipped, saying why, without Xvfb.</summary>
public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    public XvfbTheoryAttribute()
    {
        if (!(Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, "Xvfb"))))
            Skip = "Xvfb is not installed: ./test.sh installs it on Debian.";
    }
}
