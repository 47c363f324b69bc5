using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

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

    /// <summary>A point's coordinate along the axis: its y in the frame.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Along(Vector3 p, Axis axis) => axis switch
    {
        Axis.X => p.X,
        Axis.Z => p.Z,
        _ => p.Y,
    };

    /// <summary>The coordinates along the axis of eight points, for the work deformers do eight at a time.</summary>
    public static Vector256<float> Along(ReadOnlySpan<Vector3> eight, Axis axis) => Vector256.Create(
        Along(eight[0], axis), Along(eight[1], axis), Along(eight[2], axis), Along(eight[3], axis),
        Along(eight[4], axis), Along(eight[5], axis), Along(eight[6], axis), Along(eight[7], axis));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float SmoothStep(float edge0, float edge1, float x)
    {
        var t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
