using System.Numerics;

namespace Veltrane.Engine.Deformation;

/// <summary>
/// Pushes the surface in and out along the direction from the centre by smooth 3D noise that drifts
/// over time. The drift goes round a closed loop through the noise, so the sample positions stay small
/// however long the wallpaper runs.
/// </summary>
public sealed class NoiseDeformer : Deformer
{
    private Vector3 _offset;

    /// <summary>Largest displacement in mesh units.</summary>
    public float Amplitude { get; set; } = 0.12f;

    /// <summary>Noise cells per mesh unit.</summary>
    public float Frequency { get; set; } = 1.6f;

    /// <summary>Radians per second round the drift loop.</summary>
    public float Speed { get; set; } = 0.5f;

    /// <summary>Where in the noise the loop lies; different seeds give different patterns.</summary>
    public float Seed { get; set; }

    public override void Prepare(in DeformContext context)
    {
        var a = context.Time * Speed;
        const double loop = 1.7;
        _offset = new Vector3(
            (float)(loop * Math.Cos(a)) + Seed * 3.1f,
            (float)(loop * Math.Sin(a)) - Seed * 1.7f,
            (float)(loop * Math.Sin(a * 0.61 + 1.3)) + Seed * 2.3f);
    }

    public override void Deform(Span<Vector3> points)
    {
        var amplitude = Amplitude;
        var frequency = Frequency;
        var offset = _offset;
        for (var i = 0; i < points.Length; i++)
        {
            var p = points[i];
            var r = p.Length();
            if (r < 1e-6f) continue;
            var n = SimplexNoise.Sample(p * frequency + offset);
            points[i] = p * (1f + amplitude * n / r);
        }
    }
}
