/*
 * Runs OverlayState through short scripts of steps and checks two results: which part is open and
 * whether the button that opens the settings shows. Step turns each word of a script into one
 * call, so a case reads as a sequence of what the user and the host do. The last test repeats one
 * such sequence through a running host, where the reports arrive over the bridge and the button is
 * a real scene object.
 */
using Veltrane.Engine.Host;
using Veltrane.Wallpaper.Overlay;
using Veltrane.Wallpaper.Tests.Host;

namespace Veltrane.Wallpaper.Tests.Overlay;

public sealed class OverlayStateTests
{
    /// <summary>
    /// An unknown word throws, so a misspelt step fails its case instead of being passed over.
    /// </summary>
    private static void Step(OverlayState s, string step)
    {
        switch (step)
        {
            case "panel": s.Show(SettingsPanel.Name); break;
            case "colours": s.Show(ColoursWindow.Name); break;
            case "info": s.Show(InfoWindow.Name); break;
            // Leaving the information window returns to what was open before it: Colours after
            // "colours info ok", nothing after "info ok".
            case "ok": s.LeaveInfo(); break;
            case "close": s.CloseAll(); break;
            case "hidden-colours": s.Hidden(ColoursWindow.Name); break;
            // Reports a window as hidden that may not be the open one; after "colours
            // hidden-shape" Colours must stay open.
            case "hidden-shape": s.Hidden(ShapeWindow.Name); break;
            case "screen": s.ScreenStatusChanged(); break;
            case "preview": s.Preview(true); break;
            case "preview-off": s.Preview(false); break;
            case "activity-off": s.Activity(false); break;
            case "activity-on": s.Activity(true); break;
            // In this mode nothing opens and the button stays away, even when the panel is asked
            // for afterwards.
            case "wallpaper": s.SetWallpaperMode(true); break;
            default: throw new ArgumentException(step);
        }
    }

    // Steps from a fresh run in the settings; what is open after them and whether the "(+)" shows.
    [Theory]
    [InlineData("", null, true)]
    [InlineData("panel", SettingsPanel.Name, false)]
    [InlineData("panel colours", ColoursWindow.Name, false)]
    [InlineData("panel colours panel", SettingsPanel.Name, false)]
    [InlineData("panel close", null, true)]
    [InlineData("colours info ok", ColoursWindow.Name, false)]
    [InlineData("colours info info ok", ColoursWindow.Name, false)]
    [InlineData("info ok", null, true)]
    [InlineData("colours info close ok", null, true)]
    [InlineData("colours screen", null, true)]
    [InlineData("colours hidden-colours", null, true)]
    [InlineData("colours hidden-shape", ColoursWindow.Name, false)]
    [InlineData("preview", null, false)]
    [InlineData("preview info ok", null, false)]
    [InlineData("preview info screen ok", null, false)]
    [InlineData("preview info hidden-colours close", null, false)]
    [InlineData("preview preview-off", null, true)]
    [InlineData("colours preview", ColoursWindow.Name, false)]
    [InlineData("colours preview close preview-off", null, true)]
    [InlineData("panel activity-off", null, false)]
    [InlineData("activity-off panel", SettingsPanel.Name, false)]
    [InlineData("activity-off panel close", null, false)]
    [InlineData("activity-off activity-on", null, true)]
    [InlineData("colours wallpaper", null, false)]
    [InlineData("wallpaper panel", null, false)]
    [InlineData("wallpaper info ok", null, false)]
    [InlineData("wallpaper activity-on preview-off close", null, false)]
    public void The_open_part_and_the_button_follow_from_the_steps(string steps, string? open, bool button)
    {
        var s = new OverlayState();
        // Dropping empty entries makes the script "" run no step at all, so its case checks the
        // state of a fresh run.
        foreach (var step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries)) Step(s, step);
        // Both are compared as one pair, as closing a part does not by itself bring the button
        // back: after "preview info ok" nothing is open and the button is still hidden.
        Assert.Equal((open, button), (s.Open, s.ButtonShown));
    }

    [Fact]
    public void In_the_preview_an_information_window_left_after_a_screen_change_keeps_the_button_hidden()
    {
        var run = new HostRun().Start();
        run.Bridge.ReportPreview(true);
        run.Host.Step();
        run.H.infoWindowEvent.Raise("Saved.");
        // The screen changes while the information window is up, and its ok button must still be
        // there to click.
        run.Bridge.ReportScreenStatus(ScreenState.LockedAndOn);
        run.Host.Step();
        run.Click(InfoWindow.Name, "ok");
        run.Host.Step();
        Assert.False(run.H.OpenSettingsButton.ActiveSelf);

        // Leaving the preview brings the button back, which shows that the preview alone was
        // hiding it.
        run.Bridge.ReportPreview(false);
        run.Host.Step();
        Assert.True(run.H.OpenSettingsButton.ActiveSelf);
    }
}
