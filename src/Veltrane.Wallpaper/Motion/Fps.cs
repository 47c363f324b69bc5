using System.Globalization;
using System.Numerics;
using Veltrane.Engine.Interface;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Scenes;

namespace Veltrane.Wallpaper.Motion;

/// <summary>
/// A diagnostic line with the smoothed frame time and frame rate near the top left of the screen, clear of its edge;
/// optionally fixes the target frame rate at start.
/// </summary>
public sealed class Fps : Component
{
    public const string LabelFormat = "{0:0.0} ms ({1:0.} fps)";

    /// <summary>Declared working value; nothing sets or reads it.</summary>
    public Vector3 gyro;

    /// <summary>Smoothed frame time in seconds; 0 until the first frame, so the first label shows an infinite rate.</summary>
    public float deltaTime;

    public int fps = 60;

    /// <summary>Whether <see cref="fps"/> becomes the target frame rate at start.</summary>
    public bool fpsbool = true;

    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);

    // Label copies the style's values, so one instance serves every pass.
    private readonly LabelStyle _style = new() { Alignment = TextAnchor.UpperLeft, TextColor = Grey };

    protected override void OnStart()
    {
        if (fpsbool) Platform.Application.TargetFrameRate = fps;
    }

    protected override void OnUpdate() => deltaTime += (Platform.Time.DeltaTime - deltaTime) * 0.1f;

    protected override void OnGui()
    {
        var w = Platform.Screen.Width;
        var h = Platform.Screen.Height;
        var size = FontSize(h);
        _style.FontSize = size;
        // Inset from the left edge by its own height, so the text never touches the window's border.
        var inset = Math.Max(8, size);
        Platform.Gui.Label(new RectF(inset, 60, w - 2 * inset, size), LabelText(deltaTime), _style);
    }

    /// <summary>Two hundredths of the screen height in whole pixels.</summary>
    public static int FontSize(int screenHeight) => 2 * screenHeight / 100;

    public static string LabelText(float deltaTime) =>
        string.Format(CultureInfo.InvariantCulture, LabelFormat, deltaTime * 1000f, 1f / deltaTime);
}
