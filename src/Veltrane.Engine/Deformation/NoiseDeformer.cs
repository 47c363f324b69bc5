using System.Numerics;
using System.Runtime.Intrinsics;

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
        var i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            // Eight samples at a time: the noise is most of this deformer's work.
            Span<float> noise = stackalloc float[8];
            for (; i + 8 <= points.Length; i += 8)
            {
                var at = points.Slice(i, 8);
                var x = Vector256.Create(at[0].X, at[1].X, at[2].X, at[3].X, at[4].X, at[5].X, at[6].X, at[7].X);
                var y = Vector256.Create(at[0].Y, at[1].Y, at[2].Y, at[3].Y, at[4].Y, at[5].Y, at[6].Y, at[7].Y);
                var z = Vector256.Create(at[0].Z, at[1].Z, at[2].Z, at[3].Z, at[4].Z, at[5].Z, at[6].Z, at[7].Z);
                SimplexNoise.Sample(x * frequency + Vector256.Create(offset.X), y * frequency + Vector256.Create(offset.Y),
                    z * frequency + Vector256.Create(offset.Z)).CopyTo(noise);
                for (var l = 0; l < 8; l++)
                {
                    var p = at[l];
                    var r = p.Length();
                    if (r < 1e-6f) continue;
                    at[l] = p * (1f + amplitude * noise[l] / r);
                }
            }
        }
        for (; i < points.Length; i++)
        {
            var p = points[i];
            var r = p.Length();
            if (r < 1e-6f) continue;
            var n = SimplexNoise.Sample(p * frequency + offset);
            points[i] = p * (1f + amplitude * n / r);
        }
    }
}
