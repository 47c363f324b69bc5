/*
 * Holds every listed deformer kind to common rules and a few kinds to their exact geometry. The
 * common tests take a name from Kinds, build a new deformer through KindFactories, and check that
 * batching does not alter a point and that the shape neither tears nor folds over time. The others
 * call Prepare and then Deform on a few points, or run a whole mesh through MeshFixture. Prepare
 * comes first because it hands the deformer the time and transform for the Deform calls after it.
 */
using System.Numerics;
using Veltrane.Engine.Deformation;

namespace Veltrane.Engine.Tests.Deformation;

public class DeformerKindsTests
{
    /// <summary>
    /// Each name becomes a test case of its own, so adding an entry to the table below puts a new
    /// kind through both common tests.
    /// </summary>
    public static TheoryData<string> Kinds => new(KindFactories.Keys);

    /// <summary>
    /// The values are functions, not instances, so no test receives a deformer that another has
    /// already prepared.
    /// </summary>
    private static readonly Dictionary<string, Func<Deformer>> KindFactories = new()
    {
        ["twist"] = () => new TwistDeformer(),
        ["twist about x"] = () => new TwistDeformer { Axis = Axis.X },
        ["twist wave"] = () => new TwistWaveDeformer(),
        ["bend"] = () => new BendDeformer { Heading = 30f },
        ["taper"] = () => new TaperDeformer(),
        ["bulge"] = () => new BulgeDeformer(),
        ["bulge about z"] = () => new BulgeDeformer { Axis = Axis.Z },
        ["pinch"] = () => new PinchDeformer(),
        ["spherify"] = () => new SpherifyDeformer(),
        ["cylindrify"] = () => new CylindrifyDeformer(),
        ["noise"] = () => new NoiseDeformer(),
        ["wave"] = () => new WaveDeformer { Heading = 45f },
        ["ripple"] = () => new RippleDeformer(),
        ["squash and stretch"] = () => new SquashStretchDeformer(),
        ["skew"] = () => new SkewDeformer(),
        ["spiral"] = () => new SpiralDeformer(),
        ["melt"] = () => new MeltDeformer(),
        ["lobes"] = () => new LobesDeformer(),
        ["ring wave"] = () => new RingWaveDeformer(),
        ["blobs"] = () => new BlobsDeformer(),
        ["wobble"] = () => new WobbleDeformer(),
        ["pulse"] = () => new PulseDeformer(),
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_kind_moves_a_point_the_same_whether_given_it_alone_or_among_many(string kind)
    {
        // Some kinds work eight points at a time; a point's place must not depend on its neighbours.
        var random = new Random(7);
        // 1003 is 125 groups of eight and three left over, so the path for a short remainder is
        // checked too.
        var points = new Vector3[1003];
        for (var i = 0; i < points.Length; i++)
            points[i] = new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle()) * 2.6f - new Vector3(1.3f);
        var deformer = KindFactories[kind]();
        deformer.Prepare(new DeformContext(1.7, Matrix4x4.Identity));
        var many = (Vector3[])points.Clone();
        deformer.Deform(many);
        for (var i = 0; i < points.Length; i++)
        {
            // Deform overwrites its span, so a local copy is passed as a span of length one and
            // the input stays intact for the message.
            var alone = points[i];
            deformer.Deform(new Span<Vector3>(ref alone));
            Assert.True(Vector3.Distance(alone, many[i]) <= 1e-5f, $"{points[i]}: {alone} alone, {many[i]} among many");
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_kind_moves_the_shape_over_time_without_folding_or_flying_apart(string kind)
    {
        var f = new MeshFixture(segments: 12);
        f.Add(KindFactories[kind]());
        f.Load();

        var moved = 0f;
        for (var k = 0; k < 40; k++)
        {
            // Forty times from 0 to 15.99 seconds, each applied directly without stepping the
            // host.
            f.Deform.Apply(k * 0.41);
            var v = f.Mesh.Vertices;
            var n = f.Mesh.Normals;
            var idx = f.Mesh.Indices;
            for (var i = 0; i < v.Length; i++)
            {
                Assert.True(float.IsFinite(v[i].X) && float.IsFinite(v[i].Y) && float.IsFinite(v[i].Z));
                Assert.True(v[i].Length() < 2f, $"{kind}: vertex {i} at {v[i].Length()}");
                moved = MathF.Max(moved, Vector3.Distance(v[i], f.Rest[i]));
            }
            for (var t = 0; t < idx.Length; t += 3)
            {
                var cross = Vector3.Cross(v[idx[t + 1]] - v[idx[t]], v[idx[t + 2]] - v[idx[t]]);
                var restCross = Vector3.Cross(f.Rest[idx[t + 1]] - f.Rest[idx[t]], f.Rest[idx[t + 2]] - f.Rest[idx[t]]);
                // A triangle with almost no area at rest has no usable direction or size to
                // compare with.
                if (restCross.LengthSquared() < 1e-12f) continue;
                // Turned over against its neighbours, or squashed to nothing, would be a tear.
                Assert.True(cross.Length() > 0.1f * restCross.Length(), $"{kind}: triangle {t / 3} collapsed at {k}");
                var unit = Vector3.Normalize(cross);
                // The face must point roughly the same way as the normals at its corners. A dot
                // product of 0.2 allows about 78 degrees between them, and a face turned over
                // would come out negative.
                for (var c = 0; c < 3; c++)
                    Assert.True(Vector3.Dot(unit, n[idx[t + c]]) > 0.2f, $"{kind}: triangle {t / 3} folded at {k}");
            }
        }
        // A deformer that did nothing would pass all the checks above, so some vertex must have
        // moved at some time.
        Assert.True(moved > 0.04f, $"{kind} hardly moves: {moved}");
    }

    [Fact]
    public void A_twist_turns_slices_about_its_axis_and_nothing_else()
    {
        // With this phase at time 0 the full angle is expected, 60 degrees per unit along x: the
        // first point turns by 60 degrees and the second, at x = -0.7, by -42.
        var twist = new TwistDeformer { Axis = Axis.X, Angle = 60f, Phase = MathF.PI / 2 };
        twist.Prepare(new DeformContext(0, Matrix4x4.Identity));
        var points = new[] { new Vector3(1f, 0.5f, 0.2f), new Vector3(-0.7f, -0.3f, 0.9f) };
        var before = (Vector3[])points.Clone();

        twist.Deform(points);

        for (var i = 0; i < points.Length; i++)
        {
            Assert.Equal(before[i].X, points[i].X, 5);
            // A turn about x keeps the distance from that axis.
            Assert.Equal(new Vector2(before[i].Y, before[i].Z).Length(), new Vector2(points[i].Y, points[i].Z).Length(), 5);
            // Cyclic axes: about x the turn runs from z towards y, as about y it runs from x towards z.
            var turned = MathF.Atan2(points[i].Y, points[i].Z) - MathF.Atan2(before[i].Y, before[i].Z);
            // The difference of two arctangents can leave the range from -pi to pi, so it is
            // wrapped before the comparison.
            Assert.Equal(60f * MathF.PI / 180f * before[i].X, MathF.IEEERemainder(turned, 2 * MathF.PI), 4);
        }
    }

    [Fact]
    public void A_wave_slides_slices_towards_its_heading_only()
    {
        var wave = new WaveDeformer { Axis = Axis.Y, Heading = 90f, Amplitude = 0.2f, Phase = 1f };
        wave.Prepare(new DeformContext(3.0, Matrix4x4.Identity));
        var points = new[] { new Vector3(0.3f, 0.4f, -0.2f), new Vector3(-1f, -0.9f, 0.5f) };
        var before = (Vector3[])points.Clone();

        wave.Deform(points);

        for (var i = 0; i < points.Length; i++)
        {
            // A heading of 90 degrees about y points along z, so x and y must stay put and z alone
            // may change.
            Assert.Equal(before[i].X, points[i].X, 5);
            Assert.Equal(before[i].Y, points[i].Y, 5);
            Assert.NotEqual(before[i].Z, points[i].Z);
        }
    }

    [Fact]
    public void Motion_stays_smooth_after_days_of_running()
    {
        var wave = new WaveDeformer { Speed = 1.7f, WaveNumber = 3f, Amplitude = 0.15f };
        var twist = new TwistDeformer { Speed = 0.45f };
        var p = new Vector3(0.4f, 0.9f, -0.3f);
        // Two days are 2 * 86400 seconds. Floats this large lie 1/64 apart, coarser than the 1/120
        // second step below, so the time has to stay a double until it has been reduced.
        const double twoDays = 172800.0;

        Vector3 At(Deformer d, double t)
        {
            d.Prepare(new DeformContext(t, Matrix4x4.Identity));
            // A new array for each call, so both times start from the same point.
            var one = new[] { p };
            d.Deform(one);
            return one[0];
        }

        foreach (var d in new Deformer[] { wave, twist })
        {
            var step = Vector3.Distance(At(d, twoDays), At(d, twoDays + 1.0 / 120.0));
            Assert.True(step < 0.01f, $"{d.GetType().Name} jumps {step} in one frame");
        }
    }

    [Fact]
    public void The_magnet_pulls_towards_its_target_seen_from_the_mesh_and_only_within_reach()
    {
        var f = new MeshFixture();
        f.Shape.Transform.LocalPosition = new Vector3(2f, 0f, 0f);
        // The shape is moved and turned so that a magnet using the target's world position
        // unconverted would pull the wrong way.
        f.Shape.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var target = f.Host.Scene.CreateObject("FingerTarget");
        // In the mesh's space this is (0, 0, 2): in front of its +z face.
        target.Transform.Position = Vector3.Transform(new Vector3(0f, 0f, 2f), f.Shape.Transform.LocalToWorld);
        f.Add(new MagnetDeformer { Target = target.Transform, Strength = 0.5f, Radius = 2.5f, MaxPull = 0.6f });
        f.Load();

        f.Deform.Apply(0);

        var local = new Vector3(0f, 0f, 2f);
        var v = f.Mesh.Vertices;
        var nearest = 0;
        for (var i = 0; i < v.Length; i++)
        {
            var before = Vector3.Distance(f.Rest[i], local);
            var after = Vector3.Distance(v[i], local);
            // From the radius outwards points must be untouched to the last bit. Within it they
            // may only come closer, apart from rounding.
            if (before >= 2.5f) Assert.Equal(f.Rest[i], v[i]);
            else Assert.True(after <= before + 1e-5f);
            // The nearest vertex is picked by rest position, so the pull itself cannot change
            // which one is checked.
            if (before < Vector3.Distance(f.Rest[nearest], local)) nearest = i;
        }
        Assert.True(v[nearest].Z - f.Rest[nearest].Z > 0.1f, "the face nearest the target comes forward");
    }
}
