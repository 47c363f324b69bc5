using System.Numerics;
using Veltrane.Engine.Rendering;

namespace Veltrane.Engine.Particles;

/// <summary>One particle as the emitter copies it out and takes it back. Positions are in world space.</summary>
public struct Particle
{
    public Vector3 Position;

    /// <summary>World units per second.</summary>
    public Vector3 Velocity;

    /// <summary>Seconds left; the particle dies at zero.</summary>
    public float RemainingLifetime;

    /// <summary>Seconds it was born with.</summary>
    public float StartLifetime;

    /// <summary>Diameter in world units.</summary>
    public float Size;

    public Color Color;
}
