using System.Numerics;

namespace Veltrane.Engine.Deformation;

/// <summary>Blends the shape towards a sphere and back: corners draw in, faces round out.</summary>
public sealed class SpherifyDeformer : Deformer
{
    private float _blend;

    public float Radius { get; set; } = 1.2f;

    /// <summary>Largest blend towards the sphere, 0–1.</summary>
    public float Amount { get; set; } = 0.55f;

    public float Speed { get; set; } = 0.5f;

    public float Phase { get; set; }

    public override void Prepare(in DeformContext context) =>
        _blend = Math.Clamp(Amount, 0f, 1f) * (0.5f + 0.5f * Oscillate(context.Time, Speed, Phase));

    public override void Deform(Span<Vector3> points)
    {
        var keep = 1f - _blend;
        var toSphere = _blend * Radius;
        for (var i = 0; i < points.Length; i++)
        {
            var p = points[i];
            var r = p.Length();
            if (r < 1e-6f) continue;
            points[i] = p * (keep + toSphere / r);
        }
    }
}
