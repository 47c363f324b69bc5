using Veltrane.Engine.Rendering;
using Veltrane.Engine.Scenes;
using Veltrane.Engine.Variables;
using Veltrane.Wallpaper.Settings;

namespace Veltrane.Wallpaper.Look;

/// <summary>
/// The look controller: turns settings into what is drawn. Split by concern: display (field of view,
/// render scale, frame rate, random timer start), colours and post effects, palettes, deformers.
/// </summary>
public sealed partial class AppManager : Component
{
    /// <summary>The most recently created instance.</summary>
    /// <remarks>
    /// Kept per thread. A scene and everything that reaches it run on one thread (other threads only
    /// post to its queue), so in the program this is the one class-wide instance; tests that run
    /// scenes side by side, each on its own thread, each see their own.
    /// </remarks>
    [ThreadStatic]
    public static AppManager? ins;

    /// <summary>Carried for the scene; nothing reads or writes it.</summary>
    public static bool isActive;

    public required AplicationSettings S;
    public required Camera camera;
    public required RenderPipelineSettings urp;

    /// <summary>Renderer data of the pipeline; carried, nothing reads it.</summary>
    public object? urd;

    public required PostProcessProfile volume;
    public required Material background;

    /// <summary>A full-screen effect material; carried, nothing reads it.</summary>
    public Material? fullScreenEfect;

    public SceneObject[] deformListAll = Array.Empty<SceneObject>();
    public required MeshRenderer deformRenderer;
    public SceneObject[] deformList1 = Array.Empty<SceneObject>();
    public SceneObject[] deformList2 = Array.Empty<SceneObject>();
    public SceneObject[] deformList3 = Array.Empty<SceneObject>();
    public required SharedEvent<int> clockStart;
    public required SharedEvent clockStop;

    public int stC = 0, endC = 11, actC = 0;
    public int stD = 0, endD = 16, actD = 0;

    protected override void OnCreate()
    {
        ins = this;
        // The host frames a second monitor through it.
        if (!Platform.Registry.TryGet<IViewFraming>(out _)) Platform.Registry.Add<IViewFraming>(this);
    }
}
