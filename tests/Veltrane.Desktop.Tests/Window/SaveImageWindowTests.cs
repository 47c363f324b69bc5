/*
 * Runs the wallpaper scene in the shared test window and checks what saving a picture leaves on
 * disk and on screen. Start builds the scene on a gallery folder and runs its first frames; a test
 * then triggers a save, directly or through the About window's button, and must run further
 * frames, since the picture is taken through the loop's CaptureSceneOfNextFrame. Results are read
 * from the album folder, the decoded file and the info window's text. Tests of a read-only or full
 * album put the gallery on a small mounted disk instead of the temporary folder.
 */
using SkiaSharp;
using Veltrane.Desktop.Host;
using Veltrane.Engine;
using Veltrane.Engine.Host;
using Veltrane.Engine.Interface;
using Veltrane.Engine.Logging;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Scenes;
using Veltrane.Wallpaper.Export;
using Veltrane.Wallpaper.Overlay;
using Veltrane.Wallpaper.SceneSetup;
using Veltrane.Testing.Disks;

namespace Veltrane.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class SaveImageWindowTests(WindowFixture window) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each begins with an empty folder.
    /// The expected file names depend on that, because a picture already there would change the
    /// name of the next one.
    /// </summary>
    private readonly DirectoryInfo _pictures = Directory.CreateTempSubdirectory("veltrane-pictures-");

    public void Dispose() => _pictures.Delete(recursive: true);

    /// <summary>
    /// The loop has to exist before its capture method can be handed to the services. The 30 frames
    /// of 1/60 s then bring the scene half a second past loading before a test touches it.
    /// </summary>
    private (WallpaperScene wallpaper, FrameLoop loop) Start(string? pictures = null)
    {
        var platform = new Platform(new Log(new CapturingLogSink()), screen: new Screen(window.Window.Width, window.Window.Height), random: new RandomSource(3));
        var wallpaper = WallpaperScene.Build(platform);
        var loop = window.Host.CreateLoop(wallpaper.Scene);
        var services = HostServices.Of(platform);
        services.Gallery = new DesktopGallery(platform.Dispatcher, platform.Log, pictures ?? _pictures.FullName);
        services.CaptureSceneOfNextFrame = loop.CaptureSceneOfNextFrame;
        wallpaper.Scene.Load();
        for (var i = 0; i < 30; i++) window.Host.RunFrame(loop, 1f / 60f);
        return (wallpaper, loop);
    }

    // With no time passing the scene draws the same frame again, so only the overlay can differ.
    private Texture2D StillFrame(FrameLoop loop)
    {
        var frame = new Texture2D(window.Window.Width, window.Window.Height);
        window.Host.RunFrame(loop, 0f, frame);
        return frame;
    }

    /// <summary>
    /// Mean absolute difference per colour channel over the area, right and bottom edges excluded.
    /// A single pixel that is 30 off in red and equal elsewhere gives 30 / 3 = 10. The area must
    /// lie inside both images and must not be empty, as 0 / 0 would give NaN and fail each
    /// comparison made with it.
    /// </summary>
    private static double MeanDifference(SKBitmap picture, Texture2D frame, SKRectI area)
    {
        double sum = 0;
        for (var y = area.Top; y < area.Bottom; y++)
        for (var x = area.Left; x < area.Right; x++)
        {
            var p = picture.GetPixel(x, y);
            var f = frame.GetPixel(x, y);
            sum += Math.Abs(p.Red - f.r) + Math.Abs(p.Green - f.g) + Math.Abs(p.Blue - f.b);
        }
        return sum / (3.0 * area.Width * area.Height);
    }

    [Requires(Need.Display)]
    public void The_save_button_writes_the_scene_without_the_overlay_at_the_window_size_and_the_overlay_comes_back()
    {
        var (wallpaper, loop) = Start();
        var overlay = wallpaper.Overlay.Overlay;
        overlay.Open(AboutWindow.Name);
        // Time for the window to slide in; then none passes, so the scene stays as it is.
        for (var i = 0; i < 20; i++) window.Host.RunFrame(loop, 1f / 60f);
        for (var i = 0; i < 3; i++) window.Host.RunFrame(loop, 0f);
        var r = overlay.Windows[AboutWindow.Name].GetComponent<RectTransform>()!.Rect;
        var withOverlay = StillFrame(loop);
        // Hiding the canvas gives the reference picture of the scene alone. It has to be shown
        // again before the button is pressed, or the later checks that the overlay came back would
        // start from a hidden one.
        wallpaper.Host.Canvas.SetActive(false);
        for (var i = 0; i < 3; i++) window.Host.RunFrame(loop, 0f);
        var sceneOnly = StillFrame(loop);
        wallpaper.Host.Canvas.SetActive(true);
        window.Host.RunFrame(loop, 0f);

        overlay.Windows[AboutWindow.Name].Find("save picture button")!.GetComponent<Button>()!.OnClick();
        for (var i = 0; i < 3; i++) window.Host.RunFrame(loop, 0f);
        var after = StillFrame(loop);

        var album = Path.Combine(_pictures.FullName, "VeltraneGallery");
        var file = Assert.Single(Directory.GetFiles(album));
        Assert.Equal(Path.Combine(album, "Veltrane_Anniversary_.jpg"), file);
        using var picture = SKBitmap.Decode(file);
        Assert.Equal((window.Window.Width, window.Window.Height), (picture.Width, picture.Height));
        var scale = wallpaper.Overlay.Canvas.Scale;
        // The window's rectangle is measured from the bottom in canvas units, the picture's rows
        // from the top in pixels, so Y is scaled and flipped. With height 600, scale 1, Y 100 and
        // window height 200, the rows run from 600 - 300 + 4 = 304 to 600 - 100 - 4 = 496. The
        // inset of 4 keeps off the window's edges, and Min and Max keep the area inside the
        // picture.
        var middle = new SKRectI(Math.Max(0, (int)(r.X * scale) + 4), Math.Max(0, (int)(picture.Height - (r.Y + r.Height) * scale) + 4),
            Math.Min(picture.Width, (int)((r.X + r.Width) * scale) - 4), Math.Min(picture.Height, (int)(picture.Height - r.Y * scale) - 4));
        Assert.True(middle.Width > 20 && middle.Height > 20, $"the About window lies at {r}");
        // The area under the About window. The scene still moves a little from frame to frame,
        // so the picture is held to being far nearer the scene alone there than the overlaid frame is.
        var overlaid = MeanDifference(picture, withOverlay, middle);
        var sceneAlone = MeanDifference(picture, sceneOnly, middle);
        // A ratio rather than a fixed limit, because the scene's own movement sets the noise: if
        // the picture is 2 levels from the scene alone, it must be more than 8 from the overlaid
        // frame.
        Assert.True(overlaid > 4 * sceneAlone, $"picture differs from the overlaid frame by {overlaid}, from the scene alone by {sceneAlone}");
        Assert.True(wallpaper.Host.Canvas.ActiveSelf);
        // A finished save replaces the About window with the info window, so the frame taken
        // afterwards shows different content from the first one. The next check therefore asks
        // only that something covers the scene there again.
        Assert.Equal(InfoWindow.Name, overlay.Current);
        Assert.True(MeanDifference(picture, after, middle) > 4 * sceneAlone, "the overlay did not come back");
        Assert.Equal(SaveImageManager.SavedMessage(file), wallpaper.Host.InfoWindow.info);
        Assert.True(overlay.Windows[InfoWindow.Name].Find("open folder button")!.ActiveInHierarchy);
    }

    [Requires(Need.Display)]
    public void A_second_save_gets_a_new_name()
    {
        var (wallpaper, loop) = Start();

        wallpaper.Host.SaveImageManager.SaveImage();
        window.Host.RunFrame(loop, 1f / 60f);
        wallpaper.Host.SaveImageManager.SaveImage();
        // The first save has had its frame before the second is asked for, so the second finds the
        // plain name taken.
        window.Host.RunFrame(loop, 1f / 60f);
        window.Host.RunFrame(loop, 1f / 60f);

        var album = Path.Combine(_pictures.FullName, "VeltraneGallery");
        // In ordinal order the space of " (2)" sorts before the dot of ".jpg", so the second
        // picture comes first.
        Assert.Equal(new[] { Path.Combine(album, "Veltrane_Anniversary_ (2).jpg"), Path.Combine(album, "Veltrane_Anniversary_.jpg") },
            Directory.GetFiles(album).Order(StringComparer.Ordinal));
    }

    [Requires(Need.Display | Need.Tmpfs)]
    public void A_read_only_album_says_not_saved_and_writes_nothing()
    {
        using var disk = SmallDisk.Mount(256 * 1024);
        // The album is made while the disk can still be written, so the save meets an existing
        // folder that refuses new files.
        Directory.CreateDirectory(disk.File("VeltraneGallery"));
        disk.MakeReadOnly();
        var (wallpaper, loop) = Start(disk.Path);

        wallpaper.Overlay.Overlay.Open(AboutWindow.Name);
        wallpaper.Overlay.Overlay.Windows[AboutWindow.Name].Find("save picture button")!.GetComponent<Button>()!.OnClick();
        for (var i = 0; i < 3; i++) window.Host.RunFrame(loop, 1f / 60f);

        Assert.Equal(SaveImageManager.NotSavedMessage, wallpaper.Host.InfoWindow.info);
        Assert.Equal(InfoWindow.Name, wallpaper.Overlay.Overlay.Current);
        // Only files are counted, so the album folder made above does not matter.
        Assert.Empty(Directory.GetFiles(disk.Path, "*", SearchOption.AllDirectories));
    }

    [Requires(Need.Display | Need.Tmpfs)]
    public void A_full_or_nearly_full_album_says_not_saved_and_leaves_no_picture()
    {
        // No room at all, and room for the first few kilobytes of the picture only.
        foreach (var leaveFree in new long[] { 0, 16 * 1024 })
        {
            using var disk = SmallDisk.Mount(256 * 1024);
            Directory.CreateDirectory(disk.File("VeltraneGallery"));
            // With 16 KB left the file can be started but not finished, so the empty album checked
            // below also shows that a picture cut short does not stay behind.
            disk.Fill(leaveFree);
            var (wallpaper, loop) = Start(disk.Path);

            wallpaper.Host.SaveImageManager.SaveImage();
            for (var i = 0; i < 3; i++) window.Host.RunFrame(loop, 1f / 60f);

            // This message differs from the one for a read-only album: here the folder accepts a
            // new file and the writing itself runs out of room.
            Assert.Equal(SaveImageManager.WriteFailedMessage, wallpaper.Host.InfoWindow.info);
            Assert.Empty(Directory.GetFiles(disk.File("VeltraneGallery")));
        }
    }
}
