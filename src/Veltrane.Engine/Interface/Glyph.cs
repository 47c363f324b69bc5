namespace Veltrane.Engine.Interface;

/// <summary>
/// One character of a font face in pixels: the pen's advance, the picture's offset from the pen at the
/// top of the line (y down), its size, and where it lies in the face's atlas (fractions).
/// </summary>
public readonly record struct Glyph(float Advance, float OffsetX, float OffsetY, float Width, float Height, float U0, float V0, float U1, float V1);
