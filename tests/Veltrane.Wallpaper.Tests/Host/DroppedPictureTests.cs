/*
 * Follows files dropped on the window from the report of their paths to the loading and showing of
 * a picture. Run builds a started scene with a FakeGallery that records each load and answers with
 * the texture a test has set. A drop counts only inside the settings and outside the preview, and
 * a refused or unreadable one must leave no object in the scene.
 */
using Veltrane.Engine.Rendering;

namespace Veltrane.Wallpaper.Tests.Host;

/// <summary>Files dropped onto the window, as the desktop reports them, reaching the picked-picture path.</summary>
public sealed class DroppedPictureTests
{
    private readonly FakeGallery _gallery = new();

    /// <summary>
    /// Sets the utility's answer and the bridge's flag alike, and puts the gallery in place before
    /// the scene starts.
    /// </summary>
    private HostRun Run(bool inSettings = true)
    {
        var run = new HostRun(isActivity: inSettings, flagAtStart: inSettings);
        run.Services.Gallery = _gallery;
        return run.Start();
    }

    [Fact]
    public void The_first_picture_of_a_drop_in_the_settings_is_loaded_and_shown_as_a_picked_one()
    {
        var run = Run();
        _gallery.Loaded = new Texture2D(1000, 500);

        // The text file is passed over, the upper-case ending still counts as a picture, and the
        // second picture is ignored.
        run.Services.ReportFilesDropped(new[] { "/home/u/notes.txt", "/home/u/Wide Shot.PNG", "/home/u/second.jpg" });

        Assert.Equal(new[] { ("/home/u/Wide Shot.PNG", run.H.SaveImageManager.droppedMaxSize) }, _gallery.Loads);
        Assert.Contains("Image path: /home/u/Wide Shot.PNG", run.Lines);
        Assert.NotNull(run.Host.Scene.Find("PickedPicture"));
        // 302 frames are just over five seconds, after which the shown picture has removed itself.
        run.Host.Step(60 * 5 + 2);
        Assert.Null(run.Host.Scene.Find("PickedPicture"));
    }

    [Theory]
    [InlineData("wallpaper service", "DROP : ignored outside the settings")]
    [InlineData("preview", "DROP : ignored outside the settings")]
    [InlineData("no picture", "DROP : no picture among the 2 dropped files")]
    [InlineData("unreadable", "Couldn't load texture from /home/u/broken.png")]
    public void A_drop_outside_the_settings_without_a_picture_or_with_one_that_cannot_be_read_creates_nothing(string situation, string line)
    {
        var run = Run(inSettings: situation != "wallpaper service");
        if (situation == "preview")
        {
            run.Bridge.ReportPreview(true);
            run.Host.Step();
        }
        // Counted after the preview has opened, so only objects created by the drop could change
        // it.
        var roots = run.Host.Scene.Roots.Count;
        _gallery.Loaded = null;

        // The path ending in "/png" has no dot before it, so it is a file of that name and not a
        // picture.
        run.Services.ReportFilesDropped(situation == "no picture"
            ? new[] { "/home/u/notes.txt", "/home/u/png" }
            : new[] { "/home/u/broken.png", "/home/u/notes.txt" });

        Assert.Contains(line, run.Lines);
        Assert.Equal(roots, run.Host.Scene.Roots.Count);
        // Only the unreadable picture gets as far as the loader; the other situations stop before
        // it.
        if (situation != "unreadable") Assert.Empty(_gallery.Loads);
    }
}
