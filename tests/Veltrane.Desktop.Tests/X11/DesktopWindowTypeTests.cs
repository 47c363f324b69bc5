/*
 * Applies the desktop window type to the process's own window, then asks the external xprop tool
 * what the X server holds, so the result is judged from outside the code that set it. A second
 * test covers the refusal of window 0.
 */
using System.Diagnostics;
using Veltrane.Desktop.Tests.Window;
using Veltrane.Desktop.X11;

namespace Veltrane.Desktop.Tests.X11;

[Collection(WindowCollection.Name)]
public sealed class DesktopWindowTypeTests(WindowFixture fixture)
{
    private static string XProp(ulong window)
    {
        var start = new ProcessStartInfo("xprop") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-id", window.ToString(System.Globalization.CultureInfo.InvariantCulture), "_NET_WM_WINDOW_TYPE", "_NET_WM_STATE", "_NET_WM_DESKTOP" })
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Output is read to its end before the wait, because a child blocked on a full pipe would
        // not exit.
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return text;
    }

    [Fact]
    public void The_window_reads_back_as_a_desktop_below_all_on_every_workspace_out_of_the_task_bar()
    {
        if (fixture.Window is null || !File.Exists("/usr/bin/xprop")) return;
        var window = DesktopWindowType.ProcessWindow();
        Assert.NotEqual(0UL, window);

        Assert.True(DesktopWindowType.Apply(window, out var whyNot), whyNot);

        var props = XProp(window);
        Assert.Contains("_NET_WM_WINDOW_TYPE(ATOM) = _NET_WM_WINDOW_TYPE_DESKTOP", props);
        Assert.Contains("_NET_WM_STATE(ATOM) = _NET_WM_STATE_BELOW, _NET_WM_STATE_STICKY, _NET_WM_STATE_SKIP_TASKBAR, _NET_WM_STATE_SKIP_PAGER", props);
        // 4294967295 is 0xFFFFFFFF, the desktop number that window managers read as all desktops.
        Assert.Contains("_NET_WM_DESKTOP(CARDINAL) = 4294967295", props);
    }

    [Fact]
    public void Without_a_window_it_says_why()
    {
        Assert.False(DesktopWindowType.Apply(0, out var whyNot));
        Assert.NotEmpty(whyNot);
    }
}
