namespace Veltrane.Desktop.Rendering;

/// <summary>What the final pass does in a cell of the window; none of it is the backdrop alone.</summary>
[Flags]
internal enum CellWork : byte
{
    None = 0,
    /// <summary>The bloom's glow may reach it.</summary>
    Glow = 1,
    /// <summary>The scene may have drawn into it: its texture is read, and the occlusion darkens it.</summary>
    Scene = 2,
    /// <summary>What the scene drew there is split by the aberration.</summary>
    Split = 4,
    /// <summary>A silhouette of a mesh may cross it: its edges are smoothed.</summary>
    Smooth = 8,
    /// <summary>A particle may lie there: a small bright point, whose split shows even through a nearly opaque panel.</summary>
    Points = 16,
}
