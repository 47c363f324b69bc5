namespace Veltrane.Desktop.Window;

/// <summary>Where a window stands on the desktop, its size in screen coordinates, and whether it has its frame.</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool Decorated);
