using System.Numerics;

namespace Veltrane.Engine.Deformation;

/// <summary>
/// A jelly-like wobble: each coordinate sways with the next one round, at its own rate. Small sways
/// against the wave length keep the map one to one.
/// </summary>
public sealed class WobbleDeformer : Deformer
{
    private float _phaseX, _phaseY, _phaseZ;

    public float Amplitude { get; set; } = 0.08f;

    /// <summary>Radians of wave per unit.</summary>
    public float Frequency { get; set; } = 2.2f;

    public float Speed { get; set; } = 1.3f;

    public override void Prepare(in DeformContext context)
    {
        _phaseX = PhaseAngle(context.Time, Speed, 0f);
        _phaseY = PhaseAngle(context.Time, Speed * 1.31f, 1f);
        _phaseZ = PhaseAngle(context.Time, Speed * 0.73f, 2f);
    }

    public override void Deform(Span<Vector3> points)
    {
        var a = Amplitude;
        var f = Frequency;
        for (var i = 0; i < points.Length; i++)
        {
            var p = points[i];
            points[i] = new Vector3(
                p.X + a * MathF.Sin(f * p.Y + _phaseX),
                p.Y + a * MathF.Sin(f * p.Z + _phaseY),
                p.Z + a * MathF.Sin(f * p.X + _phaseZ));
        }
    }
}
