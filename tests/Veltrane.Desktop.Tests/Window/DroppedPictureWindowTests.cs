/*
 * Follows one dropped picture from file to screen and away again, in a whole wallpaper scene run
 * by the window's own loop. The test writes a two-coloured PNG to a temporary directory, reports
 * it as dropped through HostServices, captures the next frame and then runs on until the picture
 * has gone. Frames advance by a fixed 1/60 second, so the durations are counted in frames. The
 * uploaded texture count is read before, during and after, to show that the picture's texture is
 * released.
 */
using SkiaSharp;
using Veltrane.Desktop.Host;
using Veltrane.Engine;
using Veltrane.Engine.Host;
using Veltrane.Engine.Logging;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Scenes;
using Veltrane.Wallpaper.SceneSetup;

namespace Veltrane.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class DroppedPictureWindowTests(WindowFixture window) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the directory is fresh, and
    /// Dispose removes it with the picture in it.
    /// </summary>
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("veltrane-dropped-");

    public void Dispose() => _root.Delete(recursive: true);

    /// <summary>A 1000 × 500 PNG, red on the left half and green on the right.</summary>
    private string Picture()
    {
        var path = Path.Combine(_root.FullName, "halves.png");
        using var bitmap = new SKBitmap(1000, 500);
        // The canvas is disposed at the end of this block, so drawing is over before the bitmap is
        // encoded.
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(new SKColor(220, 30, 30));
            using var green = new SKPaint { Color = new SKColor(30, 200, 40) };
            canvas.DrawRect(500, 0, 500, 500, green);
        }
        // Closed when the method returns, so the PNG is complete on disk before its path is
        // reported.
        using var file = File.Create(path);
        bitmap.Encode(file, SKEncodedImageFormat.Png, 100);
        return path;
    }

    [Requires(Need.Display)]
    public void A_picture_dropped_in_the_settings_is_drawn_in_front_of_the_scene_with_its_own_pixels_and_given_back_after_five_seconds()
    {
        var lines = new CapturingLogSink();
        var platform = new Platform(new Log(lines), screen: new Screen(window.Window.Width, window.Window.Height), random: new RandomSource(3));
        var wallpaper = WallpaperScene.Build(platform);
        var loop = window.Host.CreateLoop(wallpaper.Scene);
        var services = HostServices.Of(platform);
        services.Gallery = new DesktopGallery(platform.Dispatcher, platform.Log, Path.Combine(_root.FullName, "Pictures"), portal: new PortalFileChooser(busAddress: ""));
        services.WallpaperHost.SetInitialActivity(true);
        wallpaper.Scene.Load();
        // Past the start-up zoom, so the camera's view is whole.
        for (var i = 0; i < 90; i++) window.Host.RunFrame(loop, 1f / 60f);
        // Counted once the scene has run for 90 frames (1.5 seconds), so its own textures are not
        // mistaken for the picture's.
        var textures = window.Renderer.UploadedTextureCount;

        services.ReportFilesDropped(new[] { Picture() });
        var frame = new Texture2D(window.Window.Width, window.Window.Height);
        // One frame has to be enough: the log line, the upload and the pixels are all checked
        // straight after it.
        window.Host.RunFrame(loop, 1f / 60f, frame);

        Assert.Contains("Image path: " + Path.Combine(_root.FullName, "halves.png"), lines.Lines);
        Assert.DoesNotContain(window.RendererLog.Lines, l => l.Contains("diffuse", StringComparison.Ordinal));
        Assert.Equal(textures + 1, window.Renderer.UploadedTextureCount);
        // The frame is stored from its top row; the picture's halves lie either side of the middle.
        var y = frame.Height / 2;
        var left = frame.GetPixel(frame.Width * 35 / 100, y);
        var right = frame.GetPixel(frame.Width * 65 / 100, y);
        // The margin of 60 leaves room for shading and effects: the file's red is 220, 30, 30,
        // which is 190 above the other two channels.
        Assert.True(left.r > left.g + 60 && left.r > left.b + 60, $"left of the middle is {left}, not the picture's red");
        Assert.True(right.g > right.r + 60 && right.g > right.b + 60, $"right of the middle is {right}, not the picture's green");

        // 305 frames of 1/60 second are about 5.08 seconds, just past the five the picture stays.
        for (var i = 0; i < 5 * 60 + 5; i++) window.Host.RunFrame(loop, 1f / 60f);
        Assert.Null(wallpaper.Scene.Find("PickedPicture"));
        Assert.Equal(textures, window.Renderer.UploadedTextureCount);
    }
}
