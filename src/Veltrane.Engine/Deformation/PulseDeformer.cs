using System.Numerics;

namespace Veltrane.Engine.Deformation;

/// <summary>A heartbeat: two quick swells of the whole shape, then a rest, over and over.</summary>
public sealed class PulseDeformer : Deformer
{
    private float _scale = 1f;

    /// <summary>Largest swell (0.06 = 6 %).</summary>
    public float Amount { get; set; } = 0.06f;

    /// <summary>Seconds from one beat to the next.</summary>
    public float Period { get; set; } = 1.6f;

    public override void Prepare(in DeformContext context)
    {
        var period = Math.Max(Period, 0.1f);
        var t = (float)(context.Time % period) / period;
        // Two smooth bumps at the start of each period, the second a little weaker.
        var beat = Bump(t, 0.08f, 0.07f) + 0.6f * Bump(t, 0.27f, 0.08f);
        _scale = 1f + Amount * beat;
    }

    private static float Bump(float t, float centre, float width)
    {
        var x = (t - centre) / width;
        return MathF.Exp(-x * x);
    }

    public override void Deform(Span<Vector3> points)
    {
        var scale = _scale;
        for (var i = 0; i < points.Length; i++)
            points[i] *= scale;
    }
}
