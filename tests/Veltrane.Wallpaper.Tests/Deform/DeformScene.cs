/*
 * Builds the wallpaper scene on a HeadlessHost and gives short ways to its parts. The constructor
 * builds the scene, then Start loads it and runs one frame; Step and Press run further frames, and
 * On reads back which deformers act. Store stays reachable, so another scene can be started on it.
 */
using Veltrane.Engine;
using Veltrane.Engine.Deformation;
using Veltrane.Engine.Input;
using Veltrane.Engine.Scenes;
using Veltrane.Engine.Storage;
using Veltrane.Wallpaper.Look;
using Veltrane.Wallpaper.Scene;
using Veltrane.Wallpaper.Widgets;

namespace Veltrane.Wallpaper.Tests.Deform;

/// <summary>The wallpaper scene on a headless host, with a view on its deformers and timer.</summary>
internal sealed class DeformScene : IDisposable
{
    public DeformScene(IPreferenceStore? store = null, int seed = 1234, bool start = true)
    {
        Store = store ?? new InMemoryPreferenceStore();
        Host = new HeadlessHost(store: Store, seed: seed);
        W = WallpaperScene.Build(Host.Scene);
        // With start false the scene is built but not loaded, so a test can change it first and
        // must then call Start itself.
        if (start) Start();
    }

    public IPreferenceStore Store { get; }

    public HeadlessHost Host { get; }

    public WallpaperScene W { get; }

    public Platform Platform => Host.Platform;

    public SceneAssets A => W.Assets;

    public AppManager M => W.AppManager;

    public DeformableMesh Mesh => M.deform!;

    public RandomClock Clock => W.Managers.GetComponent<RandomClock>()!;

    public ClockShape ClockShape => W.Managers.GetComponent<ClockShape>()!;

    public IReadOnlyList<string> Log => Host.LogLines.Lines;

    public void Start()
    {
        Host.Load();
        Host.Step();
    }

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Every deformer off, so long runs of frames that test something else go quickly.</summary>
    public DeformScene Still()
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
            // Position i must mean the same deformer in the list and in the mesh's entries. A
            // switch that sets only one of the two flags fails here, in whichever test called On.
            var active = M.deformListAll[i].ActiveSelf;
            var entry = Mesh.Entries[i].Enabled;
            Assert.True(active == entry, $"position {i}: object {(active ? "active" : "inactive")}, entry {(entry ? "on" : "off")}");
            if (active) on.Add(i);
        }
        return on.ToArray();
    }

    public int IndexOf(string name) => Array.FindIndex(M.deformListAll, o => o.Name == name);

    public void Press(Key key)
    {
        var keyboard = Platform.Keyboard;
        // The key goes down before the step and comes up after it, so one frame runs with it held.
        keyboard.BeginFrame();
        keyboard.Press(key);
        Step();
        keyboard.BeginFrame();
        keyboard.Release(key);
    }

    /// <summary>
    /// The host disposes the preference store too, even one the caller passed in.
    /// </summary>
    public void Dispose() => Host.Dispose();
}
