using System.Numerics;
using Veltrane.Engine.Scenes;

namespace Veltrane.Engine.Deformation;

/// <summary>
/// Pulls the surface towards a target object with a smooth falloff. Each point moves straight towards
/// the target by a fraction below one that shrinks with its distance, so points keep their order along
/// every ray from the target and the surface cannot pass through itself.
/// </summary>
public sealed class MagnetDeformer : Deformer
{
    private Vector3 _target;
    private bool _hasTarget;

    /// <summary>The object to pull towards; its world position is taken each frame.</summary>
    public Transform? Target { get; set; }

    /// <summary>Fraction of the way to the target that a point right at it would move, 0–0.9.</summary>
    public float Strength { get; set; } = 0.45f;

    /// <summary>Distance in mesh units beyond which nothing moves.</summary>
    public float Radius { get; set; } = 3f;

    /// <summary>Longest move of any point, in mesh units.</summary>
    public float MaxPull { get; set; } = 0.6f;

    public override void Prepare(in DeformContext context)
    {
        _hasTarget = Target is not null;
        if (_hasTarget) _target = Vector3.Transform(Target!.Position, context.WorldToLocal);
    }

    public override void Deform(Span<Vector3> points)
    {
        if (!_hasTarget) return;
        var target = _target;
        var strength = Math.Clamp(Strength, 0f, 0.9f);
        var radius = Math.Max(Radius, 1e-3f);
        var radius2 = radius * radius;
        var maxPull = MaxPull;
        for (var i = 0; i < points.Length; i++)
        {
            var p = points[i];
            var toTarget = target - p;
            var d2 = toTarget.LengthSquared();
            if (d2 >= radius2) continue;
            var falloff = 1f - AxisFrame.SmoothStep(0f, radius, MathF.Sqrt(d2));
            var pull = toTarget * (strength * falloff);
            var pullLength2 = pull.LengthSquared();
            if (pullLength2 > maxPull * maxPull) pull *= maxPull / MathF.Sqrt(pullLength2);
            points[i] = p + pull;
        }
    }
}
