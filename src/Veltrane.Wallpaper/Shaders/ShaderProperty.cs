namespace Veltrane.Wallpaper.Shaders;

/// <summary>
/// The material properties the shape and background shaders read: the look controller writes these
/// names, and tests read them from here, so a renamed uniform is renamed once.
/// </summary>
public static class ShaderProperty
{
    public const string ColorFront = "_Color1_F";
    public const string ColorBack = "_Color1_B";
    public const string ColorLeft = "_Color1_L";
    public const string ColorRight = "_Color1_R";
    public const string ColorTop = "_Color1_T";
    public const string ColorDown = "_Color1_D";
    public const string LinesOn = "_linesOn";
    public const string Lines = "_lines";
    public const string Power = "_power";
    public const string Opacity = "_opacity";
    public const string FrensnelPower = "_FrensnelPower";
    public const string ColorFrensnelMix = "_ColorFrensnelMix";

    /// <summary>The background shader's one colour.</summary>
    public const string BackgroundColor = "_Color2";

    /// <summary>The six face colours in the order of the face variables: front, back, left, right, top, down.</summary>
    public static IReadOnlyList<string> FaceColors { get; } = [ColorFront, ColorBack, ColorLeft, ColorRight, ColorTop, ColorDown];
}
