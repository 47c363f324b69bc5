using Veltrane.App;
using Veltrane.Engine;
using Veltrane.Engine.Logging;
using Veltrane.Engine.Scenes;
using Veltrane.Wallpaper.Scene;

// Until the window arrives: a few frames headless over the user's store, printing the start-up log.
var log = new Log(new ConsoleLogSink());
var prefs = StoreSetup.OpenDefault(log);
try
{
    var platform = new Platform(log, prefs: prefs);
    var wallpaper = WallpaperScene.Build(platform);
    var loop = new FrameLoop(wallpaper.Scene, new RecordingRenderer());
    wallpaper.Scene.Load();
    for (var i = 0; i < 3; i++)
        loop.RunFrame(1f / 60f);
    Console.WriteLine($"render scale {platform.Pipeline.RenderScale:0.00}, target {platform.Application.TargetFrameRate} fps");
}
finally
{
    prefs.Store.Dispose();
}
