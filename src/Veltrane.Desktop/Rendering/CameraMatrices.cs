using System.Numerics;
using Veltrane.Engine.Rendering;

namespace Veltrane.Desktop.Rendering;

/// <summary>
/// View and projection of a camera in the engine's left-handed world (x right, y up, the camera
/// looking along its local +z), in System.Numerics row-vector form. The projection maps view depth
/// to OpenGL's clip range (−w … w). Seen through it a surface facing the camera is wound clockwise
/// on screen, so the renderer culls OpenGL's counter-clockwise "front" faces.
/// </summary>
public static class CameraMatrices
{
    public static Matrix4x4 View(Camera camera)
    {
        var t = camera.Transform;
        var position = t.Position;
        return Matrix4x4.CreateLookAtLeftHanded(position, position + t.Forward, t.Up);
    }

    /// <param name="fieldOfView">Vertical, in degrees; held inside 0.01 … 179 so a zoom from nothing stays finite.</param>
    /// <param name="shift">Where the view's centre lands, in normalised device units (<see cref="Camera.LensShift"/>).</param>
    public static Matrix4x4 Projection(float fieldOfView, float aspect, float near, float far, Vector2 shift = default)
    {
        var fov = Math.Clamp(float.IsFinite(fieldOfView) ? fieldOfView : 60f, 0.01f, 179f) * MathF.PI / 180f;
        near = Math.Max(near, 1e-4f);
        far = Math.Max(far, near * 1.001f);
        aspect = aspect > 0f && float.IsFinite(aspect) ? aspect : 1f;
        var f = 1f / MathF.Tan(fov * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            // Clip w is view depth, so a depth-weighted x and y move every point by the same shift.
            shift.X, shift.Y, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    public static Matrix4x4 Projection(Camera camera, float aspect) =>
        Projection(camera.FieldOfView, aspect, camera.NearClip, camera.FarClip, camera.LensShift);

    /// <summary>raylib stores matrices for column vectors: the transpose of the row-vector form.</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 m) => Matrix4x4.Transpose(m);
}
