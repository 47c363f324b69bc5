/*
 * Holds a colour as bytes and widens it implicitly to the float Color.
 */
using System.Globalization;

namespace Veltrane.Engine.Rendering;

/// <summary>Four bytes r, g, b, a.</summary>
public readonly record struct Color32(byte r, byte g, byte b, byte a)
{
    /// <summary>
    /// Byte 255 becomes exactly 1; Color.ToColor32 rounds back to the same bytes.
    /// </summary>
    public Color ToColor() => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static implicit operator Color(Color32 c) => c.ToColor();

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "RGBA({0}, {1}, {2}, {3})", r, g, b, a);
}
