using System.Numerics;
using Veltrane.Engine;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Scenes;
using Veltrane.Wallpaper.Look;
using Veltrane.Wallpaper.Settings;
using Veltrane.Wallpaper.Shaders;
using EngineScene = Veltrane.Engine.Scenes.Scene;

namespace Veltrane.Wallpaper.SceneSetup;

/// <summary>
/// Builds the wallpaper's scene: its objects, their components and every connection. The
/// connections of each area live in one file of their own (<see cref="SettingsWiring"/>, ...).
/// </summary>
public sealed class WallpaperScene
{
    private WallpaperScene(EngineScene scene)
    {
        Platform = scene.Platform;
        Scene = scene;
        Assets = new SceneAssets();
        StoredSettings = new SettingsTable(Platform);
    }

    public Platform Platform { get; }

    public EngineScene Scene { get; }

    public SceneAssets Assets { get; }

    public AplicationSettings S => Assets.Settings;

    /// <summary>Every stored setting, a row each: how it is loaded, saved, followed, reset and shown.</summary>
    public SettingsTable StoredSettings { get; }

    public SceneObject Managers { get; private set; } = null!;

    public SceneObject CameraPivot { get; private set; } = null!;

    public Camera Camera { get; private set; } = null!;

    public SceneObject Shape { get; private set; } = null!;

    public MeshRenderer ShapeRenderer { get; private set; } = null!;

    public Background Background { get; private set; } = null!;

    public SceneObject FingerTarget { get; private set; } = null!;

    public AppManager AppManager { get; private set; } = null!;

    public AppSettings AppSettings { get; private set; } = null!;

    public BatterySaver BatterySaver { get; private set; } = null!;

    /// <summary>The power budget's governor and what it holds.</summary>
    public PowerUse Power { get; private set; } = null!;

    public Motion.CameraGyroRot Gyro { get; internal set; } = null!;

    /// <summary>The particles looping round the shape.</summary>
    public SceneObject Particles { get; internal set; } = null!;

    public HostWiring Host { get; private set; } = null!;

    /// <summary>The settings overlay: its canvas, windows and events.</summary>
    public Overlay.OverlayContext Overlay { get; private set; } = null!;

    /// <summary>Creates the scene, not yet loaded.</summary>
    public static WallpaperScene Build(Platform platform) => Build(new EngineScene(platform, "Veltrane"));

    /// <summary>Fills an empty scene (a test host's, say) with the wallpaper, not yet loaded.</summary>
    public static WallpaperScene Build(EngineScene scene)
    {
        if (scene.Roots.Count > 0) throw new InvalidOperationException("The wallpaper needs an empty scene.");
        var w = new WallpaperScene(scene);
        w.CreateObjects();
        SettingsRows.Fill(w.StoredSettings, w);
        // After the battery saver, so it enables with the stored choice in force.
        w.StoredSettings.LoadWhenEnabled(w.Managers);
        SettingsWiring.Connect(w);
        LookWiring.Connect(w);
        DeformWiring.Connect(w);
        MotionWiring.Connect(w);
        w.Overlay = OverlayWiring.Connect(w);
        w.Host = HostWiring.Connect(w, w.Overlay);
        return w;
    }

    private void CreateObjects()
    {
        var profile = Platform.Pipeline.PostProcess;
        profile.Add(new Bloom { Active = Assets.bloom.InitialValue, Threshold = 0.62f, Intensity = 0.9f, Scatter = 0.7f });
        profile.Add(new ChromaticAberration { Active = Assets.aberration.InitialValue, Intensity = 0.35f });

        CameraPivot = Scene.CreateObject("CameraPivot");
        var cameraObject = CameraPivot.AddChild("Main Camera");
        // The distance follows the screen's shape once the look controller applies the display settings.
        var aspect = Platform.Screen.Height > 0 ? (float)Platform.Screen.Width / Platform.Screen.Height : 1f;
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -AppManager.CameraDistance(S.Fov_V, aspect));
        Camera = cameraObject.AddComponent(new Camera { FieldOfView = S.Fov_V, NearClip = 0.1f, FarClip = 50f });

        var backgroundObject = Scene.CreateObject("Background");
        Background = backgroundObject.AddComponent(new Background(new Material("Background", "background")) { ColorProperty = ShaderProperty.BackgroundColor });
        Background.Material.SetColor(ShaderProperty.BackgroundColor, Assets.backgroundColor.Value);

        Shape = Scene.CreateObject("Shape");
        var shapeMaterial = new Material("Shape", "shape");
        ShapeRenderer = Shape.AddComponent(new MeshRenderer(RoundedCube.Create(), shapeMaterial));

        FingerTarget = Scene.CreateObject("FingerTarget");
        FingerTarget.Transform.Position = new Vector3(0, 6, 0);

        Managers = Scene.CreateObject("Managers");
        AppManager = Managers.AddComponent(new AppManager
        {
            S = S,
            camera = Camera,
            urp = Platform.Pipeline,
            volume = profile,
            background = Background.Material,
            deformRenderer = ShapeRenderer,
            clockStart = Assets.clockStart,
            clockStop = Assets.clockStop,
        });
        AppSettings = Managers.AddComponent(new AppSettings { S = S, table = StoredSettings });
        Managers.AddComponent(new Orientation { orientationChange = Assets.orientationChange, resized = AppManager.OnScreenResized });
        Managers.AddComponent(new DeletePrefs());
        BatterySaver = Managers.AddComponent(new BatterySaver());
        Power = Managers.AddComponent(new PowerUse { particles = Assets.particles });
    }
}
