/*
 * Checks how ParticlesFollowBezier2 moves an emitter's particles along a spline, mostly on a small
 * headless scene built afresh for each test. The tests emit by hand, change the particles'
 * remaining lifetime with Age and call Follow directly, so the expected position follows from
 * arithmetic on the straight curve. Others step the host to cover the component's own update, its
 * array size and its allocations. The last test runs the whole wallpaper to see the stream recover
 * after a magnet hold.
 */
using System.Numerics;
using Veltrane.Engine;
using Veltrane.Engine.Input;
using Veltrane.Engine.Input.Gestures;
using Veltrane.Engine.Particles;
using Veltrane.Engine.Scenes;
using Veltrane.Wallpaper.Motion;

namespace Veltrane.Wallpaper.Tests.Motion;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, so the tests that
/// count allocations do not overlap.
/// </summary>
[Collection(AllocationCollection.Name)]
/// <summary>Particles of lifetime 4 s on a straight curve from (0, 0, 0) to (3, 0, 0): the curve point is (3t, 0, 0).</summary>
public class ParticlesFollowTests
{
    private readonly HeadlessHost _host = new();
    private readonly ParticleEmitter _emitter;
    private readonly ParticlesFollowBezier2 _follow;

    /// <summary>
    /// xUnit makes a new instance for each test case, so settings changed on the emitter or the
    /// follower do not carry over.
    /// </summary>
    public ParticlesFollowTests()
    {
        var path = _host.Scene.CreateObject("Path").AddComponent(new Spline());
        path.SetPoints(new Vector3[] { new(0, 0, 0), new(1, 0, 0), new(2, 0, 0), new(3, 0, 0) });
        var o = _host.Scene.CreateObject("Particles");
        // An emitter away from the origin shows whether the curve is carried along: a point (3t,
        // 0, 0) must come out as (5 + 3t, 5, 5).
        o.Transform.Position = new Vector3(5, 5, 5);
        // With no emission and no start speed, particles appear only through Emit and move only
        // through Follow.
        _emitter = o.AddComponent(new ParticleEmitter { MaxParticles = 1000, EmissionRate = 0f, StartLifetime = 4f, StartSpeed = 0f });
        _follow = o.AddComponent(new ParticlesFollowBezier2 { spline = path });
        // The scene is loaded last, when the spline, the emitter and the follower are all in
        // place.
        _host.Load();
    }

    private Particle First => _emitter.Living[0];

    /// <summary>
    /// Makes the particles older without stepping the scene, so nothing but their lifetime changes.
    /// They are edited in a buffer and have to be written back with SetParticles to count.
    /// </summary>
    private void Age(float seconds)
    {
        var buffer = new Particle[_emitter.ParticleCount];
        var n = _emitter.GetParticles(buffer);
        for (var i = 0; i < n; i++) buffer[i].RemainingLifetime -= seconds;
        _emitter.SetParticles(buffer, n);
    }

    /// <summary>
    /// At age 3.999 of 4 s, t is 0.99975 and x is 5 + 2.99925, which is 8 to two decimals, while
    /// the particle still has a little life left. With firstToLast off the curve is run backwards,
    /// so the two ends change places.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, 5f)]
    [InlineData(true, 3.999f, 8f)]
    [InlineData(false, 0f, 8f)]
    [InlineData(false, 3.999f, 5f)]
    public void Strict_particles_sit_on_the_curve_carried_to_the_emitter(bool firstToLast, float age, float x)
    {
        _follow.followMode = FollowMode.Strict;
        _follow.firstToLast = firstToLast;
        _emitter.Emit(1);
        Age(age);
        _follow.Follow();
        Assert.Equal(x, First.Position.X, 2);
        Assert.Equal(5f, First.Position.Y, 5);
        Assert.Equal(5f, First.Position.Z, 5);
    }

    [Fact]
    public void Relaxed_particles_stay_put_in_their_first_frame_then_move_by_twice_the_curve_change()
    {
        // The follow mode is left at its default, which has to be the relaxed one here. Without
        // random directions no axis is mirrored, so the motion can be compared with the plain
        // curve.
        _follow.randomDirection = false;
        _emitter.Emit(1);
        var born = First.Position;
        _follow.Follow();
        Assert.Equal(born, First.Position);

        // A second later t rose by a quarter: the curve point moved 0.75 along x.
        Age(1f);
        _follow.Follow();
        // The 0.75 is doubled to 1.5 and added to where the particle was; the particle is not
        // placed on the curve.
        Assert.Equal(born.X + 1.5f, First.Position.X, 4);
        Assert.Equal(born.Y, First.Position.Y, 5);
    }

    [Fact]
    public void Without_random_directions_no_number_is_drawn_and_stream_two_is_left_alone()
    {
        _follow.randomDirection = false;
        _emitter.Emit(3);
        // Sevens are no mirror set, so any write to the stream would show.
        var marker = new List<Vector4> { new(7), new(7), new(7) };
        _emitter.SetCustomParticleData(marker, 2);
        // Seeded after Emit, so that whatever numbers the emission takes do not count.
        _host.Platform.Random.Reseed(42);

        _follow.Follow();
        // The second call covers particles that already have a previous curve point, a different
        // path from their first frame.
        Age(0.5f);
        _follow.Follow();

        // The next number equals the first one of a new source with the same seed only if nothing
        // was drawn in between.
        Assert.Equal(new RandomSource(42).Range(0, 1_000_000), _host.Platform.Random.Range(0, 1_000_000));
        var stream2 = new List<Vector4>();
        _emitter.GetCustomParticleData(stream2, 2);
        Assert.All(stream2, v => Assert.Equal(new Vector4(7), v));
    }

    [Fact]
    public void A_random_mirror_set_is_chosen_once_per_particle_and_turns_its_motion()
    {
        _emitter.Emit(200);
        _follow.Follow();
        var dirs = new List<Vector4>();
        _emitter.GetCustomParticleData(dirs, 2);
        // Copied before the second Follow, because the living particles are changed in place. The
        // indexes below still match, since no particle dies or is born in between.
        var born = _emitter.Living.ToArray();
        Age(1f);
        _follow.Follow();
        var again = new List<Vector4>();
        _emitter.GetCustomParticleData(again, 2);

        // Equal lists after a second call show that the choice is stored with the particle and not
        // drawn again each frame.
        Assert.Equal(dirs, again);
        Assert.All(dirs, d => Assert.Equal(1f, d.W));
        // Of 200 particles every one of the eight sets turns up, (1, 1, 1) about twice as often as each other.
        Assert.Equal(8, dirs.Select(d => new Vector3(d.X, d.Y, d.Z)).Distinct().Count());
        for (var i = 0; i < born.Length; i++)
            Assert.Equal(born[i].Position.X + 1.5f * dirs[i].X, _emitter.Living[i].Position.X, 4);
    }

    /// <summary>
    /// Nine numbers map to eight sets, as 0 and 8 both give (1, 1, 1). An even draw over 0 to 8
    /// therefore picks that set with 2 in 9 and each other set with 1 in 9, or about 44 and 22 of
    /// 200.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1, 1)]
    [InlineData(1, -1, 1, 1)]
    [InlineData(2, 1, -1, 1)]
    [InlineData(3, 1, 1, -1)]
    [InlineData(4, -1, -1, 1)]
    [InlineData(5, 1, -1, -1)]
    [InlineData(6, -1, 1, -1)]
    [InlineData(7, -1, -1, -1)]
    [InlineData(8, 1, 1, 1)]
    public void The_mirror_table(int r, float x, float y, float z) =>
        Assert.Equal(new Vector3(x, y, z), ParticlesFollowBezier2.MirrorSet(r));

    [Fact]
    public void The_particle_array_grows_with_the_emitter_up_to_25000_and_no_further()
    {
        // The array took its size from MaxParticles when the scene was loaded.
        Assert.Equal(1000, _follow.particles.Length);
        _emitter.MaxParticles = 30000;
        _follow.Follow();
        var grown = _follow.particles;
        Assert.Equal(25000, grown.Length);
        _emitter.MaxParticles = 40000;
        _host.Step(2);
        // The same array instance must remain: once at the cap, a larger limit may not cause a new
        // array in each frame.
        Assert.Same(grown, _follow.particles);
    }

    [Fact]
    public void Without_a_spline_nothing_moves()
    {
        _follow.spline = null;
        _emitter.StartSpeed = 0f;
        _emitter.Emit(1);
        var born = First.Position;
        // Stepping the host and not calling Follow covers the component's own update with a null
        // spline.
        _host.Step(3);
        Assert.Equal(born, First.Position);
    }

    [Fact]
    public void A_steady_follow_allocates_nothing()
    {
        // At 200 a second and 4 s of life the count would level off at 800, below the limit of
        // 1000, so births go on while the frames are counted. The 60 frames before that let
        // first-use allocations happen outside the count.
        _emitter.EmissionRate = 200f;
        _host.Step(60);
        Assert.Equal(0, Veltrane.Testing.Memory.CountedAllocation.LeastOf(2, () => _host.Step(60)));
    }

    [Fact]
    public void After_a_magnet_hold_the_stream_goes_back_round_the_shape_and_stays_there()
    {
        using var run = WallpaperHarness.Started(width: 540, height: 1170);
        var pointer = new FakePointer();
        TouchGestures.For(run.W.Scene).Source = pointer;
        var source = run.W.Particles.Transform;
        var rest = source.Position;
        var emitter = run.W.Particles.GetComponent<ParticleEmitter>()!;
        // Particles move by twice the curve's change, so a curve of radius R becomes a loop of
        // radius 2R through the source. Its far side is 4R away, and 1 is added as slack.
        var near = 4f * SceneSetup.MotionWiring.PathRadius + 1f;

        // A hold near a corner carries the source far off, under the pointer.
        pointer.Press(new Vector2(40, 60));
        run.Step(60);
        Assert.True(Vector3.Distance(rest, source.Position) > 5f, $"{source.Position}");
        pointer.Release();
        run.Step();
        Assert.Equal(rest, source.Position);
        Assert.Equal(MoveTraget.RestPoint, run.W.FingerTarget.Transform.Position);

        // Ten seconds on, every particle of the stream loops round the shape again, and still after K off and on.
        run.Step(600);
        // The source must still be at rest after the wait, or the distances below would be
        // measured from the wrong point.
        Assert.Equal(rest, source.Position);
        Assert.InRange(emitter.ParticleCount, 300, 1200);
        Assert.All(emitter.Living.ToArray(), p => Assert.True(Vector3.Distance(p.Position, rest) < near, $"{p.Position}"));
        // The first press switches the particles off and the second on again. The 420 frames after
        // them are seven seconds, in which the stream fills anew.
        run.Press(Key.K);
        run.Press(Key.K);
        run.Step(420);
        Assert.Equal(rest, source.Position);
        Assert.All(emitter.Living.ToArray(), p => Assert.True(Vector3.Distance(p.Position, rest) < near, $"{p.Position}"));
    }
}
