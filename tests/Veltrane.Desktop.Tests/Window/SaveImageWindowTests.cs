using SkiaSharp;
using Veltrane.Desktop.Host;
using Veltrane.Engine;
using Veltrane.Engine.Host;
using Veltrane.Engine.Logging;
using Veltrane.Engine.Rendering;
using Veltrane.Wallpaper.Export;
using Veltrane.Wallpaper.Scene;

namespace Veltrane.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class SaveImageWindowTests(WindowFixture window) : IDisposable
{
    private readonly DirectoryInfo _pictures = Directory.CreateTempSubdirectory("veltrane-pictures-");

    public void Dispose() => _pictures.Delete(recursive: true);

    [WindowFact]
    public void Saving_in_the_window_writes_the_drawn_frame_at_the_window_size_under_a_new_name_each_time()
    {
        var log = new CapturingLogSink();
        var platform = new Platform(new Log(log), screen: new Screen(window.Window.Width, window.Window.Height), random: new RandomSource(3));
        var wallpaper = WallpaperScene.Build(platform);
        var services = HostServices.Of(platform);
        services.Gallery = new DesktopGallery(platform.Dispatcher, platform.Log, _pictures.FullName);
        services.CaptureScreen = window.Renderer.CaptureScreen;
        var loop = window.Host.CreateLoop(wallpaper.Scene);
        wallpaper.Scene.Load();
        for (var i = 0; i < 30; i++) window.Host.RunFrame(loop, 1f / 60f);

        wallpaper.Host.SaveImageManager.SaveImage();
        window.Host.RunFrame(loop, 1f / 60f);
        wallpaper.Host.SaveImageManager.SaveImage();
        window.Host.RunFrame(loop, 1f / 60f);

        var album = Path.Combine(_pictures.FullName, "VeltraneGallery");
        var files = Directory.GetFiles(album).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(new[] { Path.Combine(album, "Veltrane_Anniversary_ (2).jpg"), Path.Combine(album, "Veltrane_Anniversary_.jpg") }, files);
        using var picture = SKBitmap.Decode(files[1]);
        Assert.Equal((window.Window.Width, window.Window.Height), (picture.Width, picture.Height));
        var background = wallpaper.Assets.backgroundColor.Value.ToColor32();
        var corner = picture.GetPixel(2, 2);
        Assert.True(Math.Abs(corner.Red - background.r) + Math.Abs(corner.Green - background.g) + Math.Abs(corner.Blue - background.b) <= 12,
            $"corner {corner}, background {background}");
        Assert.True(wallpaper.Host.Canvas.ActiveSelf);
        Assert.Equal(SaveImageManager.SavedMessage, wallpaper.Host.InfoWindow.info);
    }
}
