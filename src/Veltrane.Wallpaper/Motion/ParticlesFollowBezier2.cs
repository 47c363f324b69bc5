using System.Numerics;
using System.Runtime.InteropServices;
using Veltrane.Engine.Particles;
using Veltrane.Engine.Scenes;

namespace Veltrane.Wallpaper.Motion;

/// <summary>
/// Makes the particles of the emitter on its object travel along <see cref="spline"/> over their
/// lifetime, after every per-frame step. Strict: each particle sits on the curve, carried so that the
/// curve's first point is on the emitter. Relaxed: each keeps the place it was born at and copies
/// its curve point's motion, doubled and, with <see cref="randomDirection"/>, mirrored on a random
/// set of axes, so a cloud keeps its spread. Per-particle memory lives in the emitter's custom data
/// streams 1 (the previous curve point) and 2 (the mirror factors); w = 0 marks a new particle.
/// </summary>
public sealed class ParticlesFollowBezier2 : Component
{
    public const int MAX_PARTICLE_COUNT = 25000;

    // Mirror factors by the draw r; every r outside 1-7 keeps all axes.
    private static readonly Vector3[] MirrorSets =
    {
        new(1, 1, 1),
        new(-1, 1, 1), new(1, -1, 1), new(1, 1, -1),
        new(-1, -1, 1), new(1, -1, -1), new(-1, 1, -1), new(-1, -1, -1),
    };

    public Spline? spline;
    public FollowMode followMode = FollowMode.Relaxed;
    public bool firstToLast = true;
    public bool randomDirection = true;
    public int maxRan = 9;

    public Transform cachedTransform = null!;
    public ParticleEmitter? cachedPS;
    public ParticleEmitter.MainModule cachedMainModule;
    public Particle[] particles = Array.Empty<Particle>();
    public List<Vector4>? particleData;
    public List<Vector4>? particleData2;

    /// <summary>The mirror factors of draw <paramref name="r"/>.</summary>
    public static Vector3 MirrorSet(int r) => r is >= 1 and <= 7 ? MirrorSets[r] : MirrorSets[0];

    protected override void OnCreate()
    {
        cachedTransform = Transform;
        cachedPS = GetComponent<ParticleEmitter>();
        if (cachedPS is null) return;
        cachedMainModule = cachedPS.main;
        var max = Math.Max(0, cachedMainModule.maxParticles);
        particles = new Particle[max];
        if (followMode != FollowMode.Relaxed) return;
        particleData = new List<Vector4>(max);
        particleData2 = new List<Vector4>(max);
    }

    protected override void OnLateUpdate() => Follow();

    /// <summary>The follow step of one frame.</summary>
    public void Follow()
    {
        if (spline is null || cachedPS is null) return;
        var max = cachedMainModule.maxParticles;
        if (max > particles.Length && particles.Length < MAX_PARTICLE_COUNT)
            particles = new Particle[Math.Min(max, MAX_PARTICLE_COUNT)];

        var n = cachedPS.GetParticles(particles);
        var toWorld = spline.Transform.LocalToWorld;
        if (followMode == FollowMode.Strict) FollowStrict(n, toWorld);
        else FollowRelaxed(n, toWorld);
        cachedPS.SetParticles(particles, n);
    }

    private float CurveT(in Particle p)
    {
        var f = p.RemainingLifetime / p.StartLifetime;
        return firstToLast ? 1f - f : f;
    }

    private void FollowStrict(int n, Matrix4x4 toWorld)
    {
        var d = cachedTransform.Position - Vector3.Transform(spline!.EvaluateLocal(0f), toWorld);
        for (var i = 0; i < n; i++)
        {
            ref var p = ref particles[i];
            p.Position = Vector3.Transform(spline.EvaluateLocal(CurveT(p)), toWorld) + d;
        }
    }

    private void FollowRelaxed(int n, Matrix4x4 toWorld)
    {
        particleData ??= new List<Vector4>(particles.Length);
        if (randomDirection) particleData2 ??= new List<Vector4>(particles.Length);
        var ps = cachedPS!;
        ps.GetCustomParticleData(particleData, 1);
        if (randomDirection) ps.GetCustomParticleData(particleData2!, 2);
        var prevs = CollectionsMarshal.AsSpan(particleData);
        var dirs = randomDirection ? CollectionsMarshal.AsSpan(particleData2) : Span<Vector4>.Empty;
        n = Math.Min(n, prevs.Length);
        var random = Platform.Random;
        for (var i = 0; i < n; i++)
        {
            ref var p = ref particles[i];
            var prev = prevs[i];
            var dir = randomDirection ? dirs[i] : Vector4.Zero;
            var point = Vector3.Transform(spline!.EvaluateLocal(CurveT(p)), toWorld);
            if (randomDirection && dir.W == 0f)
            {
                dir = new Vector4(MirrorSet(random.Range(0, maxRan)), 1f);
                dirs[i] = dir;
            }
            if (prev.W != 0f)
            {
                var delta = point - new Vector3(prev.X, prev.Y, prev.Z);
                if (randomDirection && dir.W != 0f) delta *= new Vector3(dir.X, dir.Y, dir.Z);
                p.Position += delta;
                p.Position += delta;
            }
            prevs[i] = new Vector4(point, 1f);
        }
        ps.SetCustomParticleData(particleData, 1);
        if (randomDirection) ps.SetCustomParticleData(particleData2!, 2);
    }
}
