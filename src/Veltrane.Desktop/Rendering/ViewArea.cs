namespace Veltrane.Desktop.Rendering;

/// <summary>A rectangle of the window in framebuffer pixels, from its top left.</summary>
public readonly record struct ViewArea(int X, int Y, int Width, int Height);
