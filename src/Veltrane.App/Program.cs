using Veltrane.Engine;
using Veltrane.Engine.Scenes;
using Veltrane.Wallpaper.Scene;

// Until the window arrives: a few frames headless, printing the start-up log.
var platform = new Platform();
var wallpaper = WallpaperScene.Build(platform);
var loop = new FrameLoop(wallpaper.Scene, new RecordingRenderer());
wallpaper.Scene.Load();
for (var i = 0; i < 3; i++)
    loop.RunFrame(1f / 60f);
Console.WriteLine($"render scale {platform.Pipeline.RenderScale:0.00}, target {platform.Application.TargetFrameRate} fps");
