/*
 * Creates one instance of each variable and event the scene shares, and the wiring classes connect
 * to these same objects instead of making their own. The properties have no setters, so a listener
 * registered during wiring stays on the object that later code changes. Settings is a second route
 * to part of this set: it refers to the same variables and holds no values of its own. FaceColors
 * builds a new array on each read, but its elements are the same six variables, so changing an
 * element's value reaches its listeners while replacing an array slot affects nothing here.
 */
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Variables;
using Veltrane.Wallpaper.Settings;

namespace Veltrane.Wallpaper.SceneSetup;

/// <summary>
/// The scene's shared variables and events with their names and initial values, and the settings
/// record that refers to them. Names are storage keys: unique per value kind and stable across versions.
/// </summary>
public sealed class SceneAssets
{
    // Face colours start as palette 0.
    public TrackedVariable<Color> frontColor { get; } = new("frontColor", Hex(0x4DB0FF));
    public TrackedVariable<Color> backColor { get; } = new("backColor", Hex(0x0057B9));
    public TrackedVariable<Color> leftColor { get; } = new("leftColor", Hex(0xFF0039));
    public TrackedVariable<Color> rightColor { get; } = new("rightColor", Hex(0x0071FF));
    public TrackedVariable<Color> topColor { get; } = new("topColor", Hex(0x53FF00));
    public TrackedVariable<Color> downColor { get; } = new("downColor", Hex(0xFFD400));

    public TrackedVariable<bool> magnetFinger { get; } = new("magnetFinger", false);
    public TrackedVariable<bool> randomColors { get; } = new("randomColors", false);
    public TrackedVariable<bool> randomDeform { get; } = new("randomDeform", false);
    public TrackedVariable<bool> aberration { get; } = new("aberration", true);
    /// <summary>
    /// The starting value also decides whether a load is heard: a stored true equals this true and
    /// raises no Changed, while a stored false does. Effects that must match from the first frame
    /// therefore need one explicit application after loading.
    /// </summary>
    public TrackedVariable<bool> bloom { get; } = new("bloom", true);
    /// <summary>
    /// MotionWiring activates the particle object from InitialValue, not from the present value, so
    /// this true also decides whether the particles exist as active before any stored choice is
    /// applied.
    /// </summary>
    public TrackedVariable<bool> particles { get; } = new("particles", true);
    public TrackedVariable<bool> batterySaver { get; } = new("batterySaver", true);

    /// <summary>The power budget's position: 0 Low, 1 Balanced, 2 Unlimited.</summary>
    public TrackedVariable<int> powerUse { get; } = new("powerUse", 1);

    /// <summary>What a window that fills the screen does to the wallpaper: 0 pause if full screen, slow down if maximised; 1 keep playing; 2 slow down; 3 pause.</summary>
    public TrackedVariable<int> windowFillsScreen { get; } = new("windowFillsScreen", 0);

    public TrackedVariable<int> speedDeform { get; } = new("speedDeform", 1);
    public TrackedVariable<int> deformD1 { get; } = new("deformD1", 16);
    public TrackedVariable<int> deformD2 { get; } = new("deformD2", 3);
    public TrackedVariable<int> deformD3 { get; } = new("deformD3", 4);

    // The shape shader's line pattern and fresnel rim.
    public TrackedVariable<bool> linesOn { get; } = new("linesOn", false);
    public TrackedVariable<float> linesCount { get; } = new("linesCount", 24f);
    public TrackedVariable<float> linesPower { get; } = new("linesPower", 0.5f);
    public TrackedVariable<float> linesOpacity { get; } = new("linesOpacity", 0.5f);
    public TrackedVariable<float> frensnelPower { get; } = new("frensnelPower", 2.5f);
    public TrackedVariable<float> frensnelMix { get; } = new("frensnelMix", 0.6f);

    /// <summary>
    /// From here on the values are SharedVariable, joined through AddListener. A wiring row for one
    /// adds only the listener, so its loading and storing must happen elsewhere.
    /// </summary>
    public SharedVariable<Color> backgroundColor { get; } = new("backgroundColor", new Color(0.055f, 0.063f, 0.118f, 1f));
    /// <summary>
    /// Starts with the same components as backgroundColor but is a separate variable, so changing
    /// one leaves the other as it was.
    /// </summary>
    public SharedVariable<Color> backgroundColorDef { get; } = new("backgroundColorDef", new Color(0.055f, 0.063f, 0.118f, 1f));
    public SharedVariable<bool> shakePhone { get; } = new("shakePhone", true);
    public SharedVariable<int> graphicQuality { get; } = new("graphicQuality", 4);
    public SharedVariable<int> fps { get; } = new("fps", 0);
    public SharedVariable<bool> gyroscope { get; } = new("gyroscope", true);
    public SharedVariable<int> gyroscopeSpeed { get; } = new("gyroscopeSpeed", 2);
    public SharedVariable<int> randomTimer { get; } = new("randomTimer", 0);
    public SharedVariable<int> rateCount { get; } = new("rateCount", 0);
    /// <summary>
    /// Handed to both RandomClock and ClockShape, which share progress through this one object.
    /// </summary>
    public SharedVariable<float> clockPercent { get; } = new("clockPercent", 0f);

    /// <summary>
    /// Start and stop are commands to RandomClock; the alarm and tick events are given to it and
    /// listened to by the manager and the clock display.
    /// </summary>
    public SharedEvent<int> clockStart { get; } = new("clockStart");
    public SharedEvent clockStop { get; } = new("clockStop");
    public SharedEvent clockAlarm { get; } = new("clockAlarm");
    public SharedEvent<float> clockTikTak { get; } = new("clockTikTak");
    public SharedEvent<int> orientationChange { get; } = new("orientationChange");
    public SharedEvent shakePhoneEvent { get; } = new("shakePhoneEvent");

    public AplicationSettings Settings { get; }

    public SceneAssets()
    {
        // Property initialisers run before this body, so every variable named here already exists.
        Settings = new AplicationSettings
        {
            magnetFinger = magnetFinger,
            randomColors = randomColors,
            randomDeform = randomDeform,
            aberration = aberration,
            frontColor = new TrackedReference<Color>(frontColor),
            backColor = new TrackedReference<Color>(backColor),
            leftColor = new TrackedReference<Color>(leftColor),
            rightColor = new TrackedReference<Color>(rightColor),
            topColor = new TrackedReference<Color>(topColor),
            downColor = new TrackedReference<Color>(downColor),
            speedDeform = speedDeform,
            deformD1 = deformD1,
            deformD2 = deformD2,
            deformD3 = deformD3,
            bloom = bloom,
            backgroundColor = backgroundColor,
            backgroundColorDef = backgroundColorDef,
            shakePhone = shakePhone,
            graphicQuality = graphicQuality,
            fps = fps,
            gyroscope = gyroscope,
            gyroscopeSpeed = gyroscopeSpeed,
            randomTimer = randomTimer,
            rateCount = rateCount,
        };
    }

    /// <summary>The six face-colour variables, front, back, left, right, top, down.</summary>
    public TrackedVariable<Color>[] FaceColors => new[] { frontColor, backColor, leftColor, rightColor, topColor, downColor };

    /// <summary>
    /// Static because property initialisers cannot call instance methods. Each cast keeps the low
    /// eight bits after the shift: 0x4DB0FF gives 77, 176 and 255. Bits above the lowest 24 are
    /// dropped, and alpha is always 255.
    /// </summary>
    private static Color Hex(int rgb) =>
        new Color32((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, 255).ToColor();
}
