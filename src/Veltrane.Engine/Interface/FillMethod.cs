namespace Veltrane.Engine.Interface;

/// <summary>How an image shows less than all of itself.</summary>
public enum FillMethod
{
    /// <summary>From the left edge to the right.</summary>
    Horizontal,

    /// <summary>Clockwise from the top, over the ellipse inside the rectangle.</summary>
    Radial360,
}
