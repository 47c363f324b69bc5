using System.Numerics;
using Veltrane.Engine.Scenes;

namespace Veltrane.Engine.Deformation;

/// <summary>
/// One way of bending a mesh, placed on a scene object of its own and listed by a
/// <see cref="DeformableMesh"/>. Each frame in which it acts, <see cref="Prepare"/> runs once on the
/// main thread, then <see cref="Deform"/> runs over disjoint spans of the mesh's points, possibly on
/// several threads at once: it must read only what <see cref="Prepare"/> wrote, so that each point's
/// result depends on its rest position, the time and the parameters alone.
/// </summary>
public abstract class Deformer : Component
{
    /// <summary>
    /// Acts after the mesh's radius limit rather than before it, so its moves are not squeezed back:
    /// for a pull towards a point the caller keeps in view.
    /// </summary>
    public bool PastLimit { get; set; }

    /// <summary>Takes this frame's values: time-dependent amounts, target positions in the mesh's space.</summary>
    public virtual void Prepare(in DeformContext context) { }

    /// <summary>Moves each point in place; points are in the mesh's local space.</summary>
    public abstract void Deform(Span<Vector3> points);

    /// <summary>sin(speed · time + phase), with the product taken in double so it stays smooth after days of running.</summary>
    protected static float Oscillate(double time, float speed, float phase) => (float)Math.Sin(time * speed + phase);

    /// <summary>(speed · time + phase) wrapped into one turn, for phases that are added to per-point angles.</summary>
    protected static float PhaseAngle(double time, float speed, float phase) => (float)((time * speed + phase) % (2 * Math.PI));

    protected const float DegToRad = MathF.PI / 180f;
}
