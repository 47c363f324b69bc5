using Veltrane.Engine;
using Veltrane.Engine.Deformation;
using Veltrane.Engine.Host;
using Veltrane.Engine.Input;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Scenes;
using Veltrane.Engine.Storage;
using Veltrane.Wallpaper.HostIntegration;
using Veltrane.Wallpaper.Look;
using Veltrane.Wallpaper.SceneSetup;
using Veltrane.Wallpaper.Widgets;

namespace Veltrane.Wallpaper.Tests;

/// <summary>
/// The real wallpaper scene on a headless host, stepped with 1/60 s frames, over a store that can
/// outlive it. Made with <c>new</c> it is built, not loaded, so listeners connected now hear
/// everything the start-up does; <see cref="Loaded"/> loads it, <see cref="Started"/> also runs its
/// first frame.
/// </summary>
internal sealed class WallpaperHarness : IDisposable
{
    public const float Frame = 1f / 60f;

    /// <summary>Frames of 1/60 s after which the start-up zoom has handed the field of view to the orientation rule.</summary>
    public const int ZoomFrames = 90;

    public WallpaperHarness(IPreferenceStore? store = null, int width = 1080, int height = 2400, int seed = 1234)
    {
        Store = store ?? new InMemoryPreferenceStore();
        Host = new HeadlessHost(width, height, Store, seed);
        // As in the wallpaper service: the host's utility is there and says it is no settings activity.
        HostServices.Of(Host.Platform).Classes.Register(new HostClass(CanManager.UtilityClassName).Define("isActivity", _ => false));
        W = WallpaperScene.Build(Host.Scene);
    }

    public static WallpaperHarness Loaded(IPreferenceStore? store = null, int width = 1080, int height = 2400, int seed = 1234) =>
        new WallpaperHarness(store, width, height, seed).Load();

    public static WallpaperHarness Started(IPreferenceStore? store = null, int width = 1080, int height = 2400, int seed = 1234) =>
        new WallpaperHarness(store, width, height, seed).Start();

    public IPreferenceStore Store { get; }

    public HeadlessHost Host { get; }

    public WallpaperScene W { get; }

    public Platform Platform => Host.Platform;

    public SceneAssets A => W.Assets;

    public AppManager M => W.AppManager;

    public Material Shape => W.ShapeRenderer.Material;

    public Material Background => W.Background.Material;

    public PostProcessProfile Profile => Platform.Pipeline.PostProcess;

    public DeformableMesh Mesh => M.deform!;

    public RandomClock Clock => W.Managers.GetComponent<RandomClock>()!;

    public ClockShape ClockShape => W.Managers.GetComponent<ClockShape>()!;

    public IReadOnlyList<string> Log => Host.LogLines.Lines;

    /// <summary>Loads the scene: creation and enable steps, stored values read back; no frame yet.</summary>
    public WallpaperHarness Load()
    {
        Host.Load();
        return this;
    }

    /// <summary>Loads the scene and runs its first frame.</summary>
    public WallpaperHarness Start()
    {
        Host.Load();
        Step();
        return this;
    }

    public void Step(int frames = 1, float deltaTime = Frame) => Host.Step(frames, deltaTime);

    public void Resize(int width, int height) => Host.Resize(width, height);

    /// <summary>A key that goes down for exactly one frame.</summary>
    public void Press(Key key)
    {
        var keyboard = Platform.Keyboard;
        keyboard.BeginFrame();
        keyboard.Press(key);
        Step();
        keyboard.BeginFrame();
        keyboard.Release(key);
    }

    /// <summary>Every deformer off, so long runs of frames that test something else go quickly.</summary>
    public WallpaperHarness Still()
    {
        M.SetDeformListOff();
        return this;
    }

    /// <summary>Positions whose deformer acts: object active and entry on.</summary>
    public int[] On()
    {
        var on = new List<int>();
        for (var i = 0; i < M.deformListAll.Length; i++)
        {
            var active = M.deformListAll[i].ActiveSelf;
            var entry = Mesh.Entries[i].Enabled;
            Assert.True(active == entry, $"position {i}: object {(active ? "active" : "inactive")}, entry {(entry ? "on" : "off")}");
            if (active) on.Add(i);
        }
        return on.ToArray();
    }

    public int IndexOf(string name) => Array.FindIndex(M.deformListAll, o => o.Name == name);

    public int? StoredInt(string entry) => Store.TryGetInt(entry, out var v) ? v : null;

    public string? StoredText(string entry) => Store.TryGetString(entry, out var v) ? v : null;

    public void Dispose() => Host.Dispose();
}
