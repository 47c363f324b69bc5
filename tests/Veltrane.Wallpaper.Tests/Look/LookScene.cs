/*
 * Builds the wallpaper scene on a HeadlessHost and exposes the objects that look tests inspect.
 * The scene is built on the host before loading, and after that time moves on only through Step,
 * which Press also uses. Disposing this object disposes the host.
 */
using Veltrane.Engine;
using Veltrane.Engine.Input;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Scenes;
using Veltrane.Engine.Storage;
using Veltrane.Wallpaper.Look;
using Veltrane.Wallpaper.Scene;

namespace Veltrane.Wallpaper.Tests.Look;

/// <summary>The wallpaper scene on a headless host, stepped with 1/60 s frames.</summary>
internal sealed class LookScene : IDisposable
{
    public const float Frame = 1f / 60f;

    public LookScene(int width = 1080, int height = 2400, int seed = 1234, IPreferenceStore? store = null, bool load = true)
    {
        Host = new HeadlessHost(width, height, store, seed);
        Wallpaper = WallpaperScene.Build(Host.Scene);
        // With load set to false, the caller can still prepare variables or materials before
        // calling Host.Load itself.
        if (load) Host.Load();
    }

    public HeadlessHost Host { get; }

    public WallpaperScene Wallpaper { get; }

    public Platform Platform => Host.Platform;

    public SceneAssets Assets => Wallpaper.Assets;

    public AppManager Manager => Wallpaper.AppManager;

    public Material Shape => Wallpaper.ShapeRenderer.Material;

    public Material Background => Wallpaper.Background.Material;

    public PostProcessProfile Profile => Platform.Pipeline.PostProcess;

    public IReadOnlyList<string> Log => Host.LogLines.Lines;

    public void Step(int frames = 1, float deltaTime = Frame) => Host.Step(frames, deltaTime);

    /// <summary>A key that goes down for exactly one frame.</summary>
    public void Press(Key key)
    {
        var keyboard = Platform.Keyboard;
        // The press falls between BeginFrame and Step, so the stepped frame sees it; the release
        // belongs to the following input frame.
        keyboard.BeginFrame();
        keyboard.Press(key);
        Step();
        keyboard.BeginFrame();
        keyboard.Release(key);
    }

    public void Dispose() => Host.Dispose();
}
