/*
 * Presses Esc through the overlay driver and watches the toast and the application's quit request.
 * The cases cover a second press before and after the toast runs out, presses that are used up
 * closing windows, and an overlay whose settings cannot be reached.
 */
using Veltrane.Engine.Input;
using Veltrane.Wallpaper.Overlay;

namespace Veltrane.Wallpaper.Tests.Overlay;

/// <summary>Esc with nothing open: two steps from quitting, the first saying so for two seconds.</summary>
public sealed class QuitToastTests
{
    private static QuitToast Toast(OverlayDriver d) => d.Scene.W.Overlay.Canvas.SceneObject.GetComponent<QuitToast>()!;

    [Theory]
    [InlineData(0.5, true)]
    [InlineData(1.9, true)]
    [InlineData(2.1, false)]
    [InlineData(5.0, false)]
    public void A_second_Esc_quits_only_within_the_two_seconds_the_toast_shows(double after, bool quits)
    {
        using var d = new OverlayDriver();
        var s = d.Scene;
        d.Press(Key.Escape);
        Assert.False(s.Platform.Application.QuitRequested, "the first Esc quit at once");
        Assert.True(Toast(d).Shown);
        Assert.True(d.Find(QuitToast.ObjectName).ActiveInHierarchy);
        Assert.Contains("QUIT ASKED : " + QuitToast.Text, s.Log);

        // Turns seconds into frames at 60 a second: 1.9 gives 114 and 2.1 gives 126, on either
        // side of the 120 frames the toast lasts.
        s.Step((int)Math.Round(after * 60));
        Assert.Equal(quits, Toast(d).Shown);
        d.Press(Key.Escape);

        Assert.Equal(quits, s.Platform.Application.QuitRequested);
        // Too late, the Esc starts again: the toast shows for another two seconds.
        if (!quits) Assert.True(Toast(d).Shown);
    }

    [Fact]
    public void An_Esc_that_closes_a_window_or_the_panel_is_not_the_first_step()
    {
        using var d = new OverlayDriver();
        d.Click("open settings");
        d.Click($"{SettingsPanel.Name}/{AboutWindow.Name}");

        // About was opened from the panel, so the first Esc goes back to the panel and the second
        // closes it.
        d.Press(Key.Escape);
        d.Press(Key.Escape);
        Assert.Null(d.Overlay.Current);
        Assert.False(Toast(d).Shown);

        // With nothing left to close, this third press is the first that counts towards quitting.
        d.Press(Key.Escape);
        Assert.True(Toast(d).Shown);
        Assert.False(d.Scene.Platform.Application.QuitRequested);
    }

    [Fact]
    public void In_the_wallpaper_Esc_does_nothing()
    {
        using var d = new OverlayDriver();
        d.Overlay.SettingsReachable = false;
        // Three presses, one more than quitting would take if Esc still counted.
        for (var i = 0; i < 3; i++) d.Press(Key.Escape);

        Assert.False(Toast(d).Shown);
        Assert.False(d.Scene.Platform.Application.QuitRequested);
    }
}
