using System.Numerics;
using System.Runtime.CompilerServices;

namespace Veltrane.Engine.Deformation;

/// <summary>An axis of the mesh's local space.</summary>
public enum Axis
{
    X,
    Y,
    Z,
}

/// <summary>
/// Turns the mesh's axes so that a chosen axis becomes y, letting every deformer be written about y.
/// The swaps are cyclic, so the frame keeps its handedness and twists keep their sense.
/// </summary>
internal static class AxisFrame
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ToFrame(Vector3 p, Axis axis) => axis switch
    {
        Axis.X => new Vector3(p.Z, p.X, p.Y),
        Axis.Z => new Vector3(p.Y, p.Z, p.X),
        _ => p,
    };

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 FromFrame(Vector3 q, Axis axis) => axis switch
    {
        Axis.X => new Vector3(q.Y, q.Z, q.X),
        Axis.Z => new Vector3(q.Z, q.X, q.Y),
        _ => q,
    };

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float SmoothStep(float edge0, float edge1, float x)
    {
        var t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
