using System.Numerics;

namespace Veltrane.Engine.Deformation;

/// <summary>What a deformer may know of the frame: the animation time and where the mesh is.</summary>
public readonly struct DeformContext
{
    public DeformContext(double time, Matrix4x4 localToWorld)
    {
        Time = time;
        LocalToWorld = localToWorld;
        WorldToLocal = Matrix4x4.Invert(localToWorld, out var inverse) ? inverse : Matrix4x4.Identity;
    }

    /// <summary>Seconds of animation since the mesh started deforming.</summary>
    public double Time { get; }

    public Matrix4x4 LocalToWorld { get; }

    public Matrix4x4 WorldToLocal { get; }
}
