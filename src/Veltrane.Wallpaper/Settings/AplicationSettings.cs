/*
 * Holds data only; AppSettings does the work on it. AppSettings.Init reads each of its settings
 * from the store under the key string kept here, falls back to the matching Def member when no
 * entry exists, and sets the shared variable silently. Its save methods write under the same keys,
 * so changing a key string cuts users off from the value they stored. Stored positions outlive the
 * program run, so reordering a DATA table changes what a saved choice means.
 */
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Variables;

namespace Veltrane.Wallpaper.Settings;

/// <summary>
/// The one settings record: references to the shared variables of the user's choices, the lookup
/// tables that turn a stored list position into a value, the defaults, and the fixed store keys.
/// Choices from a list are held as positions and looked up only when applied.
/// </summary>
public sealed class AplicationSettings
{
    public required TrackedVariable<bool> magnetFinger { get; init; }
    public required TrackedVariable<bool> randomColors { get; init; }
    public required TrackedVariable<bool> randomDeform { get; init; }
    public required TrackedVariable<bool> aberration { get; init; }
    public required TrackedReference<Color> frontColor { get; init; }
    public required TrackedReference<Color> backColor { get; init; }
    public required TrackedReference<Color> leftColor { get; init; }
    public required TrackedReference<Color> rightColor { get; init; }
    public required TrackedReference<Color> topColor { get; init; }
    public required TrackedReference<Color> downColor { get; init; }
    public required TrackedVariable<int> speedDeform { get; init; }
    /// <summary>
    /// Indexed by speedDeform, so the valid positions are 0 to 4; position 1 gives 8.
    /// </summary>
    public int[] speedDeformDATA { get; init; } = { 5, 8, 10, 20, 50 };
    public required TrackedVariable<int> deformD1 { get; init; }
    public required TrackedVariable<int> deformD2 { get; init; }
    public required TrackedVariable<int> deformD3 { get; init; }
    public required TrackedVariable<bool> bloom { get; init; }
    public required SharedVariable<Color> backgroundColor { get; init; }
    public required SharedVariable<Color> backgroundColorDef { get; init; }
    public string BackgroundColor { get; init; } = "BackgroundColor";
    public required SharedVariable<bool> shakePhone { get; init; }
    /// <summary>
    /// Applies only when no entry is stored, since ResetSettings does not return the shake choice
    /// to it.
    /// </summary>
    public bool shakePhoneDef { get; init; } = true;
    public string ShakePhone { get; init; } = "ShakePhone";
    public required SharedVariable<int> graphicQuality { get; init; }
    /// <summary>
    /// A position in graphicQualityDATA, not a quality: 4 selects 80.
    /// </summary>
    public int graphicQualityDef { get; init; } = 4;
    /// <summary>
    /// As a position this is the last entry, 30, so shortening the table would put it out of range.
    /// </summary>
    public int graphicQualityGUIDef { get; init; } = 14;
    public int graphicQualityStaticModeDef { get; init; } = 0;
    public int[] graphicQualityDATA { get; init; } = { 100, 95, 90, 85, 80, 75, 70, 65, 60, 55, 50, 45, 40, 35, 30 };
    public string GraphicQuality { get; init; } = "GraphicQuality";
    public required SharedVariable<int> fps { get; init; }
    public int fpsDef { get; init; } = 0;
    public int fpsGUIDef { get; init; } = 2;
    /// <summary>
    /// Position 7 of fpsDATA is 35, while fpsDef 0 is 120 and fpsGUIDef 2 is 60.
    /// </summary>
    public int fpsStaticModeDef { get; init; } = 7;
    public int[] fpsDATA { get; init; } = { 120, 90, 60, 55, 50, 45, 40, 35, 30, 20, 10, 5, 1 };
    public string Fps { get; init; } = "Fps";
    public required SharedVariable<bool> gyroscope { get; init; }
    public bool gyroscopeDef { get; init; } = true;
    public required SharedVariable<int> gyroscopeSpeed { get; init; }
    public int gyroscopeSpeedDef { get; init; } = 2;
    /// <summary>
    /// The default position 2 selects 18.
    /// </summary>
    public int[] gyroscopeSpeedDATA { get; init; } = { 12, 16, 18, 20, 22 };
    public string Gyroscope { get; init; } = "Gyroscope";
    public string GyroscopeSpeed { get; init; } = "GyroscopeSpeed";
    public int Fov_H { get; init; } = 67;
    public int Fov_V { get; init; } = 58;
    public required SharedVariable<int> randomTimer { get; init; }
    public int randomTimerDef { get; init; } = 0;
    public int[] randomTimerDATA { get; init; } = { 300, 600, 900, 1800, 3600, 10800, 21600, 43200, 86400, 172800 };
    public string RandomTimer { get; init; } = "RandomTimer";
    public string RandomColors { get; init; } = "RandomColors";
    public required SharedVariable<int> rateCount { get; init; }
    /// <summary>
    /// A plain count with no table behind it; ResetSettings writes it to the store only, and the
    /// variable takes it at the next AppSettings.Init.
    /// </summary>
    public int rateCountDef { get; init; } = 0;
    public string RateCount { get; init; } = "RateCount";
}
