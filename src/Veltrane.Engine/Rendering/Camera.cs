using System.Numerics;
using Veltrane.Engine.Scenes;

namespace Veltrane.Engine.Rendering;

/// <summary>A perspective camera looking along its object's local +z, y up.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.1f;

    public float FarClip { get; set; } = 100f;

    public bool IsMain { get; set; } = true;

    /// <summary>
    /// Where the view's centre lies on the screen, in normalised device units (−1 … 1 each way, y up):
    /// a shifted lens frames the scene in one part of the screen without turning the camera.
    /// </summary>
    public Vector2 LensShift { get; set; }

    public float Aspect(Screen screen) => screen.Height <= 0 ? 1f : (float)screen.Width / screen.Height;

    /// <summary>
    /// The world point seen at a screen pixel (origin top left) at <paramref name="distance"/> in
    /// front of the camera along its forward axis.
    /// </summary>
    public Vector3 ScreenToWorldPoint(Vector2 screenPoint, float distance, Screen screen)
    {
        var w = Math.Max(1, screen.Width);
        var h = Math.Max(1, screen.Height);
        var ndcX = screenPoint.X / w * 2f - 1f - LensShift.X;
        var ndcY = 1f - screenPoint.Y / h * 2f - LensShift.Y;
        var halfHeight = MathF.Tan(FieldOfView * MathF.PI / 360f) * distance;
        var halfWidth = halfHeight * ((float)w / h);
        var t = Transform;
        return t.Position + t.Forward * distance + t.Right * (ndcX * halfWidth) + t.Up * (ndcY * halfHeight);
    }
}
