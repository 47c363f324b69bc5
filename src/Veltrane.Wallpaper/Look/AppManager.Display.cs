using System.Globalization;
using System.Numerics;

namespace Veltrane.Wallpaper.Look;

// Field of view and the camera's distance, render scale, frame rate and the random theme timer's start.
public sealed partial class AppManager
{
    /// <summary>Half the height the shape typically shows (its corners turned towards the camera), in world units.</summary>
    public const float TypicalHalfHeight = 1.33f;

    /// <summary>The share of a landscape screen's height the shape is framed to fill.</summary>
    public const float HeightFill = 0.55f;

    /// <summary>The least margin beside the shape, as a share of the screen's width, whatever it is bent into.</summary>
    public const float SideMargin = 0.04f;

    /// <summary>No deformed point lies farther than this from the shape's centre (the deformers' soft cap).</summary>
    public const float BoundingRadius = 1.6f;

    /// <summary>
    /// How far from the shape the camera stands for a view of <paramref name="fieldOfView"/> degrees
    /// (vertical) on a screen of <paramref name="aspect"/> (width / height): near enough that the
    /// typical shape fills <see cref="HeightFill"/> of the height, and far enough that the sphere
    /// holding every deformed shape keeps <see cref="SideMargin"/> of the width free on either side
    /// (and of the height above and below).
    /// </summary>
    public static float CameraDistance(float fieldOfView, float aspect)
    {
        var tanV = MathF.Tan(Math.Clamp(fieldOfView, 1f, 170f) * MathF.PI / 360f);
        var tanH = tanV * (aspect > 0f && float.IsFinite(aspect) ? aspect : 1f);
        var fill = TypicalHalfHeight / (HeightFill * tanV);
        // A sphere of radius r at distance d spans asin(r / d) from the view axis.
        var fitWidth = BoundingRadius / MathF.Sin(MathF.Atan((1f - 2f * SideMargin) * tanH));
        var fitHeight = BoundingRadius / MathF.Sin(MathF.Atan((1f - 2f * SideMargin) * tanV));
        return Math.Max(fill, Math.Max(fitWidth, fitHeight));
    }

    /// <summary>The field of view the orientation rule gives the present screen.</summary>
    public float RestFieldOfView()
    {
        var screen = Platform.Screen;
        return screen.Width > screen.Height ? S.Fov_H : S.Fov_V;
    }

    /// <summary>
    /// Stands the camera at the distance the framed part of the screen asks for with a view of
    /// <paramref name="fieldOfView"/> (the whole screen unless a settings window is docked), and
    /// shifts its lens so the shape sits in that part's middle.
    /// </summary>
    public void PlaceCamera(float fieldOfView)
    {
        _placedFieldOfView = fieldOfView;
        var screen = Platform.Screen;
        var aspect = screen.Height > 0 ? (float)screen.Width / screen.Height : 1f;
        var (partFieldOfView, partAspect) = RegionView(fieldOfView, aspect, FramedRegion);
        var t = camera.Transform;
        var p = t.LocalPosition;
        t.LocalPosition = new Vector3(p.X, p.Y, -CameraDistance(partFieldOfView, partAspect));
        camera.LensShift = LensShiftFor(FramedRegion);
    }

    /// <summary>Places the camera again for a screen that changed size, with the view the rule now gives.</summary>
    public void OnScreenResized() => PlaceCamera(RestFieldOfView());

    /// <summary>Applies every stored display setting: after start-up and after a reset.</summary>
    public void Init()
    {
        UpdateCamerFOV();
        SetQuality(S.graphicQuality.Value);
        SetFPS(S.fps.Value);
        InitRandom();
    }

    /// <summary>A screen wider than high gets <c>Fov_H</c>; a tall or square one <c>Fov_V</c>.</summary>
    public void UpdateCamerFOV()
    {
        camera.FieldOfView = RestFieldOfView();
        PlaceCamera(camera.FieldOfView);
    }

    /// <summary>1 means higher than wide.</summary>
    public void OnOrientationChange(int o)
    {
        camera.FieldOfView = o == 1 ? S.Fov_V : S.Fov_H;
        PlaceCamera(camera.FieldOfView);
    }

    /// <summary>Render scale from a quality position; a position outside the table falls back to the default.</summary>
    public void SetQuality(int nr) => ApplyQuality(nr);

    public void SetQuality() => ApplyQuality(S.graphicQuality.Value);

    public void SetGUIquality() => ApplyQuality(S.graphicQualityGUIDef);

    /// <summary>Target frame rate from a frame-rate position; a position outside the table falls back to the default.</summary>
    public void SetFPS(int nr) => ApplyFps(nr);

    public void SetFPS() => ApplyFps(S.fps.Value);

    public void SetGUIFps() => ApplyFps(S.fpsGUIDef);

    /// <summary>Starts the random theme timer with timer position <paramref name="t"/> when a random toggle is on, else stops it.</summary>
    public void InitRandom(int t)
    {
        if (S.randomColors.Value || S.randomDeform.Value)
        {
            Platform.Log.Info("START RANDOM");
            clockStart.Raise(t);
        }
        else
        {
            Platform.Log.Info("STOP RANDOM");
            clockStop.Raise();
        }
    }

    public void InitRandom()
    {
        Platform.Log.Info($" {S.randomColors.Value}  {S.randomDeform.Value}");
        InitRandom(S.randomTimer.Value);
    }

    private void ApplyQuality(int index)
    {
        index = InTable(index, S.graphicQualityDATA.Length, S.graphicQualityDef, "quality");
        // A division gives the nearest float to the percentage (80 → 0.8f); × 0.01f lands one step below.
        urp.RenderScale = S.graphicQualityDATA[index] / 100f;
    }

    private void ApplyFps(int index)
    {
        index = InTable(index, S.fpsDATA.Length, S.fpsDef, "frame-rate");
        Platform.Application.TargetFrameRate = S.fpsDATA[index];
    }

    // Every variant is guarded, not only the ones taking an argument: a stored position from a
    // damaged store or a later version reaches the variables silently at start-up, and the
    // variants without argument read those variables when the settings interface closes. Past the
    // end is the documented fallback and stays quiet; below zero only a damaged store can give.
    private int InTable(int index, int length, int fallback, string table)
    {
        if (index >= 0 && index < length) return index;
        if (index < 0)
            Platform.Log.Warning(string.Create(CultureInfo.InvariantCulture, $"The {table} position {index} is outside its table; using {fallback}."));
        return fallback;
    }
}
