using System.Globalization;
using Veltrane.Engine.Rendering;
using Veltrane.Wallpaper.Shaders;

namespace Veltrane.Wallpaper.Look;

// Face colours, line pattern, fresnel rim, background and post effects; colour conversions.
public sealed partial class AppManager
{
    private Material Shape => deformRenderer.Material;

    public void SetColorFront(Color c) => Shape.SetColor(ShaderProperty.ColorFront, c);

    public void SetColorBack(Color c) => Shape.SetColor(ShaderProperty.ColorBack, c);

    public void SetColorLeft(Color c) => Shape.SetColor(ShaderProperty.ColorLeft, c);

    public void SetColorRight(Color c) => Shape.SetColor(ShaderProperty.ColorRight, c);

    public void SetColorTop(Color c) => Shape.SetColor(ShaderProperty.ColorTop, c);

    public void SetColorDown(Color c) => Shape.SetColor(ShaderProperty.ColorDown, c);

    /// <summary>
    /// Writes the six face colours of the settings record; the material follows through the
    /// variables' change events, so the colour editors and the store see the same values. The six
    /// are stored together: one change, one transaction.
    /// </summary>
    public void SetMaterialColor(Color fc, Color bc, Color lc, Color rc, Color tc, Color dc) => Platform.Prefs.Store.WriteTogether(() =>
    {
        S.frontColor.Value = fc;
        S.backColor.Value = bc;
        S.leftColor.Value = lc;
        S.rightColor.Value = rc;
        S.topColor.Value = tc;
        S.downColor.Value = dc;
    });

    /// <summary>Six fully saturated, bright colours of random hue: front, back, left, right, top, down.</summary>
    public void RandomColors()
    {
        var fc = RandomFaceColor();
        var bc = RandomFaceColor();
        var lc = RandomFaceColor();
        var rc = RandomFaceColor();
        var tc = RandomFaceColor();
        var dc = RandomFaceColor();
        SetMaterialColor(fc, bc, lc, rc, tc, dc);
    }

    /// <summary>Hue in [0, 1], saturation in [0.9, 1], value in [0.8, 1], drawn in that order.</summary>
    public void GenRandoms(out float h, out float s, out float v)
    {
        var random = Platform.Random;
        h = random.Value;
        s = random.Range(0.9f, 1f);
        v = random.Range(0.8f, 1f);
    }

    private Color RandomFaceColor()
    {
        var random = Platform.Random;
        var h = random.Value;
        var v = random.Range(0.9f, 1f);
        return Color.FromHsv(h, 1f, v);
    }

    public void SetLinesOn(bool b) => Shape.SetInt(ShaderProperty.LinesOn, b ? 1 : 0);

    public void SetLinesCount(float nr) => Shape.SetFloat(ShaderProperty.Lines, nr);

    public void SetLinesPower(float nr) => Shape.SetFloat(ShaderProperty.Power, nr);

    public void SetLinesOpacity(float nr) => Shape.SetFloat(ShaderProperty.Opacity, nr);

    public void OnFrensnelPower(float v) => Shape.SetFloat(ShaderProperty.FrensnelPower, v);

    public void OnFrenslenMix(float v) => Shape.SetFloat(ShaderProperty.ColorFrensnelMix, v);

    /// <summary>Switches the profile's bloom; a profile without bloom is left as it is.</summary>
    public void SetBloom(bool b)
    {
        if (volume.TryGet<Bloom>(out var bloom)) bloom.Active = b;
    }

    /// <summary>Switches the profile's chromatic aberration; a profile without one is left as it is.</summary>
    public void SetAberationVisible(bool vis)
    {
        if (volume.TryGet<ChromaticAberration>(out var aberration)) aberration.Active = vis;
    }

    public void SetBackgroundColor(Color c)
    {
        // Color's text form is culture-independent: three decimals and a point.
        Platform.Log.Info("SET BACKGROUND :" + c.ToString());
        background.SetColor(ShaderProperty.BackgroundColor, c);
    }

    public void SetBackgroundColor()
    {
        Platform.Log.Info("SET BACKGROUND");
        background.SetColor(ShaderProperty.BackgroundColor, S.backgroundColor.Value);
    }

    /// <summary>
    /// Parses up to eight hexadecimal digits of either case, without prefix, white space around them
    /// allowed; eight digits with the top bit set give a negative number.
    /// </summary>
    /// <exception cref="FormatException">The text is not hexadecimal, or has more than eight digits.</exception>
    public static int HexToInt(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        var digits = hex.AsSpan().Trim();
        if (digits.Length > 8)
            throw new FormatException($"'{hex}' has more than eight hexadecimal digits.");
        return int.Parse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
    }

    /// <summary>An opaque colour from 0xRRGGBB; the top byte is ignored.</summary>
    public static Color32 ToColor(int hexVal) =>
        new((byte)(hexVal >> 16), (byte)(hexVal >> 8), (byte)hexVal, 255);

    /// <summary>A colour packed least significant byte first: r, g, b, a.</summary>
    public static Color32 UIntToColor(uint color) =>
        new((byte)color, (byte)(color >> 8), (byte)(color >> 16), (byte)(color >> 24));

    public static float ToFloat(uint l) => l / 65535f;

    /// <summary>AARRGGBB in upper-case hexadecimal.</summary>
    public static string ToHexString(Color32 c) =>
        string.Format(CultureInfo.InvariantCulture, "{0:X2}{1:X2}{2:X2}{3:X2}", c.a, c.r, c.g, c.b);

    public static string ToHexString(Color c) => ToHexString(c.ToColor32());

    /// <summary>The colour as 0xAARRGGBB; negative for any colour more than half opaque.</summary>
    public static int ColorToInt(Color c) => HexToInt(ToHexString(c));
}
