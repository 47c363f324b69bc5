/*
 * Checks that a message raised by the host appears in the overlay's information window and that
 * leaving it restores what was there before. The tests raise infoWindowEvent, read the text from
 * the scene objects, and press OK through HostRun.Click. The overlay's current window and the
 * settings button show where the user ends up.
 */
using Veltrane.Engine.Interface;
using Veltrane.Wallpaper.Overlay;

namespace Veltrane.Wallpaper.Tests.Host;

public sealed class InfoWindowTests
{
    /// <summary>
    /// Reads the label itself, not the stored message, so it proves what is on screen.
    /// </summary>
    private static string Shown(HostRun run) =>
        run.H.InfoWindowObject.Find("note")!.Find("text")!.GetComponent<TextLabel>()!.Text;

    private static void Ok(HostRun run) => run.Click(InfoWindow.Name, "ok");

    [Fact]
    public void A_host_message_opens_the_overlays_information_window_and_ok_goes_back_to_the_window_before()
    {
        var run = new HostRun().Start();
        var overlay = run.W.Overlay.Overlay;
        overlay.Open(AboutWindow.Name);

        run.H.infoWindowEvent.Raise("Address copied.");
        Assert.Equal(InfoWindow.Name, overlay.Current);
        Assert.Equal("Address copied.", Shown(run));
        // Being a child of the common container, it is hidden along with the other windows when
        // the host closes them.
        Assert.Same(run.H.Windows, run.H.InfoWindowObject.Parent);

        // A second message replaces the text; OK still returns to About, not to the first message.
        run.H.infoWindowEvent.Raise("Second.");
        Assert.Equal("Second.", Shown(run));
        Ok(run);
        Assert.Equal(AboutWindow.Name, overlay.Current);
        // The stored message outlives the window: closing does not clear it.
        Assert.Equal("Second.", run.H.InfoWindow.info);
    }

    [Fact]
    public void A_message_while_nothing_is_open_closes_the_overlay_on_ok_and_brings_the_button_back()
    {
        var run = new HostRun().Start();
        var overlay = run.W.Overlay.Overlay;

        run.H.infoWindowEvent.Raise("Saved.");
        Assert.True(overlay.IsOpen);
        // The button hides while a message is up and returns with OK, as there is no earlier
        // window to go back to.
        Assert.False(run.H.OpenSettingsButton.ActiveSelf);

        Ok(run);
        Assert.Null(overlay.Current);
        Assert.False(overlay.IsOpen);
        Assert.True(run.H.OpenSettingsButton.ActiveSelf);
    }

    [Fact]
    public void The_hosts_close_all_reaches_the_overlay_and_leaving_the_activity_keeps_the_button_hidden()
    {
        var run = new HostRun().Start();
        var overlay = run.W.Overlay.Overlay;
        overlay.Open(AboutWindow.Name);

        run.Bridge.ReportActivity(false);
        // The first frame delivers the queued event; the others show that nothing brings the
        // button back later.
        run.Host.Step(3);

        Assert.Null(overlay.Current);
        Assert.False(overlay.IsOpen);
        // The overlay restores the button as its last window closes; the host's choice wins and holds.
        Assert.False(run.H.OpenSettingsButton.ActiveSelf);
    }
}
