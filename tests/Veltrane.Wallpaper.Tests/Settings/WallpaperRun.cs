using Veltrane.Engine.Host;
using Veltrane.Engine.Scenes;
using Veltrane.Engine.Storage;
using Veltrane.Wallpaper.HostIntegration;
using Veltrane.Wallpaper.Scene;

namespace Veltrane.Wallpaper.Tests.Settings;

/// <summary>One run of the real wallpaper scene, headless, over a store that can outlive it.</summary>
internal sealed class WallpaperRun
{
    private WallpaperRun(IPreferenceStore store, int width, int height)
    {
        Store = store;
        Host = new HeadlessHost(width, height, store);
        // As in the wallpaper service: the host's utility is there and says it is no settings activity.
        HostServices.Of(Host.Platform).Classes.Register(new HostClass(CanManager.UtilityClassName).Define("isActivity", _ => false));
        W = WallpaperScene.Build(Host.Scene);
    }

    public IPreferenceStore Store { get; }

    public HeadlessHost Host { get; }

    public WallpaperScene W { get; }

    public IReadOnlyList<string> Lines => Host.LogLines.Lines;

    /// <summary>Frames of 1/60 s after which the start-up zoom has handed the field of view to the orientation rule.</summary>
    public const int ZoomFrames = 90;

    /// <summary>Built, not loaded: listeners connected now hear everything the start-up does.</summary>
    public static WallpaperRun Build(IPreferenceStore? store = null, int width = 1080, int height = 2400) =>
        new(store ?? new InMemoryPreferenceStore(), width, height);

    /// <summary>Loads the scene and runs its first frame.</summary>
    public WallpaperRun Start()
    {
        Host.Load();
        Step();
        return this;
    }

    public void Step(int frames = 1)
    {
        Host.Step(frames);
    }

    public void Resize(int width, int height) => Host.Resize(width, height);

    public static WallpaperRun Started(IPreferenceStore? store = null, int width = 1080, int height = 2400) =>
        Build(store, width, height).Start();

    public int? StoredInt(string entry) => Store.TryGetInt(entry, out var v) ? v : null;

    public string? StoredText(string entry) => Store.TryGetString(entry, out var v) ? v : null;
}
