using System.Globalization;

namespace Veltrane.Wallpaper.Look;

// Field of view, render scale, frame rate and the random theme timer's start.
public sealed partial class AppManager
{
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
        var screen = Platform.Screen;
        camera.FieldOfView = screen.Width > screen.Height ? S.Fov_H : S.Fov_V;
    }

    /// <summary>1 means higher than wide.</summary>
    public void OnOrientationChange(int o) => camera.FieldOfView = o == 1 ? S.Fov_V : S.Fov_H;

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
