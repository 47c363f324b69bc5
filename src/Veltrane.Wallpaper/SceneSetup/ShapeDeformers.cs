using Veltrane.Engine.Deformation;
using Veltrane.Engine.Scenes;

namespace Veltrane.Wallpaper.SceneSetup;

/// <summary>
/// The shape's deformers: one object each under the shape, in list order, the magnet finger last,
/// and the three pools the random theme draws from. Amounts are tuned so that any three together keep
/// the shape readable and inside a radius of 1.6 (half-size 1). The positions the group table uses
/// carry the strongest looks; the default group (Noise, TwistY, BulgeY) is the first thing anyone sees.
/// </summary>
public static class ShapeDeformers
{
    public const string MagnetFinger = "MagnetFinger";

    /// <summary>Deformed points stay within this distance of the shape's centre: on screen even on a tall phone.</summary>
    public const float MaxRadius = 1.6f;

    /// <summary>Where the limit starts to compress; the rest corners of the rounded cube lie at 1.476, so only deformed points are touched.</summary>
    public const float LimitKnee = 1.48f;

    /// <summary>Names and settings, position by position.</summary>
    public static readonly (string name, Func<Deformer> create)[] List =
    {
        /* 0 */ ("BendForward", () => new BendDeformer { Axis = Axis.Y, Heading = 90f, Angle = 22f, Speed = 0.53f, Phase = 0.4f }),
        /* 1 */ ("TaperSide", () => new TaperDeformer { Axis = Axis.X, Amount = 0.2f, Speed = 0.61f, Phase = 1.1f }),
        /* 2 */ ("RippleTop", () => new RippleDeformer { Axis = Axis.Y, Amplitude = 0.07f, WaveNumber = 6.5f, Speed = 2.2f }),
        /* 3 */ ("TwistY", () => new TwistDeformer { Axis = Axis.Y, Angle = 40f, Speed = 0.45f }),
        /* 4 */ ("BulgeY", () => new BulgeDeformer { Axis = Axis.Y, Amount = 0.22f, Width = 0.8f, Speed = 0.8f, Phase = 2f }),
        /* 5 */ ("SquashY", () => new SquashStretchDeformer { Axis = Axis.Y, Amount = 0.14f, Speed = 0.9f }),
        /* 6 */ ("BendSide", () => new BendDeformer { Axis = Axis.Y, Heading = 0f, Angle = 24f, Speed = 0.37f }),
        /* 7 */ ("WaveFlag", () => new WaveDeformer { Axis = Axis.X, Heading = 90f, Amplitude = 0.13f, WaveNumber = 3.2f, Speed = 1.7f }),
        /* 8 */ ("PinchEnds", () => new PinchDeformer { Axis = Axis.Y, Amount = 0.3f, Speed = 0.7f }),
        /* 9 */ ("WaveSway", () => new WaveDeformer { Axis = Axis.Y, Heading = 0f, Amplitude = 0.16f, WaveNumber = 2.6f, Speed = 1.4f }),
        /* 10 */ ("Melt", () => new MeltDeformer { Amount = 0.7f, Speed = 0.35f }),
        /* 11 */ ("RingsY", () => new RingWaveDeformer { Axis = Axis.Y, Amount = 0.13f, WaveNumber = 4.5f, Speed = 1.8f }),
        /* 12 */ ("WaveDepth", () => new WaveDeformer { Axis = Axis.Z, Heading = 90f, Amplitude = 0.12f, WaveNumber = 3f, Speed = 1.6f }),
        /* 13 */ ("SkewSide", () => new SkewDeformer { Axis = Axis.Y, Heading = 0f, Amount = 0.25f, Speed = 0.5f, Phase = 0.8f }),
        /* 14 */ ("TaperY", () => new TaperDeformer { Axis = Axis.Y, Amount = 0.24f, Speed = 0.55f }),
        /* 15 */ ("Spherify", () => new SpherifyDeformer { Radius = 1.2f, Amount = 0.8f, Speed = 0.5f }),
        /* 16 */ ("NoiseSoft", () => new NoiseDeformer { Amplitude = 0.2f, Frequency = 0.65f, Speed = 0.35f, Seed = 5f }),
        /* 17 */ ("Spiral", () => new SpiralDeformer { Axis = Axis.Y, Radius = 0.24f, Turns = 2.4f, Speed = 1.1f }),
        /* 18 */ ("Blobs", () => new BlobsDeformer { Count = 5, Amount = 0.26f, Size = 0.75f, Speed = 0.6f }),
        /* 19 */ ("RippleFront", () => new RippleDeformer { Axis = Axis.Z, Amplitude = 0.085f, WaveNumber = 7.5f, Speed = 2.6f }),
        /* 20 */ ("TwistX", () => new TwistDeformer { Axis = Axis.X, Angle = 35f, Speed = 0.38f, Phase = 1f }),
        /* 21 */ ("LobesY", () => new LobesDeformer { Axis = Axis.Y, Count = 4, Amount = 0.18f, Speed = 0.7f }),
        /* 22 */ ("Cylindrify", () => new CylindrifyDeformer { Axis = Axis.Y, Amount = 0.7f, Speed = 0.45f }),
        /* 23 */ ("Heartbeat", () => new PulseDeformer { Amount = 0.08f, Period = 1.6f }),
        /* 24 */ ("TwistWave", () => new TwistWaveDeformer { Axis = Axis.Y, Angle = 22f, WaveNumber = 2.2f, Speed = 1.2f }),
        /* 25 */ ("Wobble", () => new WobbleDeformer { Amplitude = 0.1f, Frequency = 2.2f, Speed = 1.3f }),
        /* 26 */ ("TwistZ", () => new TwistDeformer { Axis = Axis.Z, Angle = 35f, Speed = 0.41f, Phase = 2f }),
        /* 27 */ ("Noise", () => new NoiseDeformer { Amplitude = 0.14f, Frequency = 1.1f, Speed = 0.5f }),
        // The finger target lies under the pointer, in view, so the pull may pass the radius limit: the
        // surface nearest the target comes most of the way, also beside the shape where the limit binds.
        /* 28 */ (MagnetFinger, () => new MagnetDeformer { Strength = 0.7f, Radius = 2.4f, MaxPull = 1f, PastLimit = true }),
    };

    /// <summary>First random pick: twists and bends.</summary>
    public static readonly string[] Pool1 = { "TwistY", "TwistX", "TwistZ", "BendSide", "BendForward", "TaperY", "Spiral", "TwistWave", "SkewSide" };

    /// <summary>Second random pick: bulges and waves.</summary>
    public static readonly string[] Pool2 = { "BulgeY", "WaveSway", "RingsY", "WaveFlag", "WaveDepth", "Spherify", "LobesY", "SquashY", "PinchEnds", "Cylindrify", "TaperSide", "Heartbeat" };

    /// <summary>Third random pick: noise and ripples.</summary>
    public static readonly string[] Pool3 = { "Noise", "NoiseSoft", "RippleTop", "RippleFront", "Blobs", "Wobble", "Melt" };

    /// <summary>Hides the deformer objects under <paramref name="shape"/>, all off; returns the objects in list order.</summary>
    public static SceneObject[] Create(SceneObject shape, DeformableMesh mesh, Transform fingerTarget)
    {
        var objects = new SceneObject[List.Length];
        for (var i = 0; i < List.Length; i++)
        {
            var (name, create) = List[i];
            var o = shape.AddChild(name);
            var deformer = create();
            if (deformer is MagnetDeformer magnet) magnet.Target = fingerTarget;
            o.AddComponent(deformer);
            o.SetActive(false);
            mesh.Add(deformer);
            objects[i] = o;
        }
        return objects;
    }

    /// <summary>The objects of <paramref name="all"/> whose names are in <paramref name="names"/>, in the pool's order.</summary>
    public static SceneObject[] Pool(SceneObject[] all, string[] names) =>
        names.Select(n => all.First(o => o.Name == n)).ToArray();
}
