/*
 * Checks that the overlay's motion labels name the pointer or the gyroscope, depending on which
 * one the platform's sensors report as the source. It reads the summary on the settings panel
 * first and then the rows of the motion window.
 */
using Veltrane.Engine.Interface;
using Veltrane.Wallpaper.Overlay;

namespace Veltrane.Wallpaper.Tests.Overlay;

public class MotionWordsTests
{
    [Theory]
    [InlineData(true, "Pointer parallax", "Parallax speed", "New theme on the S key", "Pointer parallax and the S key")]
    [InlineData(false, "Gyroscope parallax", "Gyroscope speed", "Shake for a new theme", "Gyroscope and shake")]
    public void The_motion_texts_name_the_source_that_drives_the_motion(bool fromPointer, string parallax, string speed, string shake, string summary)
    {
        using var run = new WallpaperHarness(width: 540, height: 1170);
        // Set between creating the harness and Start, so that the overlay finds the source already
        // decided when the wallpaper starts.
        run.Platform.Sensors.FromPointer = fromPointer;
        run.Start();
        var overlay = run.W.Overlay.Overlay;
        // Finds a row in a window and then the label inside it; a missing name ends the test with
        // an exception and not with an empty text.
        string Label(string window, string row, string label = "label") =>
            overlay.Windows[window].Find(row)!.Find(label)!.GetComponent<TextLabel>()!.Text;

        overlay.OpenPanel();
        run.Step();
        Assert.Equal(summary, overlay.panel!.Find(MotionWindow.Name)!.Find("detail")!.GetComponent<TextLabel>()!.Text);
        Assert.True(overlay.Open(MotionWindow.Name));
        run.Step();
        Assert.Equal(parallax, Label(MotionWindow.Name, "gyroscope"));
        Assert.Equal(speed, Label(MotionWindow.Name, "gyroscope speed"));
        Assert.Equal(shake, Label(MotionWindow.Name, "shake"));
    }
}
