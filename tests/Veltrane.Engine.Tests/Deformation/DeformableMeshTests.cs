/*
 * Checks when a deformable mesh is rewritten and what is written to it: which deformers act, their
 * order, the normals, the radius limit, and equal results from one thread or several. A fixture
 * supplies the mesh, its rest copy and a host; tests add deformers, call Load, then either step
 * frames or call Apply with a chosen time. The mesh's version number serves as the count of
 * writes, so the tests can tell an idle frame from one that wrote the same values again.
 */
using System.Numerics;
using Veltrane.Engine.Deformation;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Threading;

namespace Veltrane.Engine.Tests.Deformation;

public class DeformableMeshTests
{
    /// <summary>
    /// Both switches must be on for the twist to move any vertex; either one alone leaves the mesh
    /// at rest.
    /// </summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(false, false, false)]
    public void A_deformer_acts_only_while_its_entry_is_on_and_its_object_active(bool on, bool active, bool acts)
    {
        var f = new MeshFixture();
        f.Add(new TwistDeformer { Angle = 40f, Phase = 1f }, on, active);
        f.Load();

        f.Host.Step();

        Assert.Equal(!acts, f.AtRest());
    }

    [Fact]
    public void Switching_a_deformer_off_puts_the_mesh_back_to_rest_once_and_then_leaves_it_alone()
    {
        var f = new MeshFixture();
        var entry = f.Add(new TwistDeformer { Angle = 40f, Phase = 1f });
        f.Load();

        f.Host.Step(3);
        // One write for each deformed frame.
        Assert.Equal(3, f.Mesh.Version);
        Assert.False(f.AtRest());

        entry.Enabled = false;
        f.Host.Step();
        // The fourth write is the one that restores the rest shape; the five idle frames after it
        // must add none.
        Assert.Equal(4, f.Mesh.Version);
        Assert.True(f.AtRest());
        Assert.Equal(f.RestNormals, f.Mesh.Normals);

        f.Host.Step(5);
        Assert.Equal(4, f.Mesh.Version);

        // Hiding the object counts the same as switching the entry off.
        entry.Enabled = true;
        f.Host.Step();
        entry.Deformer.SceneObject.SetActive(false);
        f.Host.Step(3);
        // Switching on again wrote version 5 and hiding the object wrote 6, the return to rest.
        // The other two of these three frames wrote nothing.
        Assert.Equal(6, f.Mesh.Version);
        Assert.True(f.AtRest());
    }

    [Fact]
    public void A_mesh_read_ahead_bends_as_one_read_at_creation_and_a_mesh_set_after_the_read_is_read_again()
    {
        MeshFixture Twisted(MeshFixture f)
        {
            f.Add(new TwistDeformer { Angle = 40f, Phase = 1f });
            return f;
        }
        var plain = Twisted(new MeshFixture()).Load();
        var ahead = Twisted(new MeshFixture());
        // Reads the mesh before the scene loads, which must not change the later result.
        Assert.True(ahead.Deform.Prepare());
        ahead.Load();
        // A finer mesh takes the renderer's place after the read.
        var finer = Twisted(new MeshFixture(segments: 10)).Load();
        var swapped = Twisted(new MeshFixture());
        // This read sees the old mesh, which is then replaced before Load. Keeping the early data
        // would bend the new mesh from the wrong vertices, so the result is compared with a
        // fixture built at 10 segments from the start.
        swapped.Deform.Prepare();
        var replacement = RoundedCube.Create(10, dynamic: true);
        swapped.Shape.GetComponent<MeshRenderer>()!.Mesh = replacement;
        swapped.Load();

        foreach (var f in new[] { plain, ahead, finer, swapped }) f.Host.Step(2);

        Assert.Equal(plain.Mesh.Vertices, ahead.Mesh.Vertices);
        Assert.Equal(plain.Mesh.Normals, ahead.Mesh.Normals);
        Assert.Equal(finer.Mesh.Vertices, replacement.Vertices);
        Assert.Equal(finer.Mesh.Normals, replacement.Normals);
    }

    [Fact]
    public void A_mesh_that_never_deforms_is_never_marked_changed()
    {
        var f = new MeshFixture();
        f.Add(new TwistDeformer(), on: false);
        f.Load();

        f.Host.Step(10);

        Assert.Equal(0, f.Mesh.Version);
        // Checked beside the version, so a write that failed to raise the version would still be
        // noticed.
        Assert.Equal(0, f.Deform.Writes);
    }

    [Fact]
    public void Normals_are_area_weighted_sums_over_welded_vertices_so_seam_copies_agree()
    {
        var f = new MeshFixture(segments: 6);
        f.Add(new TwistDeformer { Angle = 45f, Phase = 1f });
        f.Add(new WaveDeformer { Amplitude = 0.15f, Phase = 0.5f });
        f.Load();

        f.Host.Step();

        var v = f.Mesh.Vertices;
        var n = f.Mesh.Normals;
        // Independent welding: by exact rest position.
        var sums = new Dictionary<Vector3, Vector3>();
        var idx = f.Mesh.Indices;
        for (var t = 0; t < idx.Length; t += 3)
        {
            // The cross product is left at its full length, twice the triangle's area, so that
            // summing it weights larger faces more.
            var face = Vector3.Cross(v[idx[t + 1]] - v[idx[t]], v[idx[t + 2]] - v[idx[t]]);
            for (var k = 0; k < 3; k++)
            {
                // Keyed by the rest position, so the copies of a seam vertex share one sum however
                // the mesh is bent.
                var key = Rounded(f.Rest[idx[t + k]]);
                sums[key] = sums.GetValueOrDefault(key) + face;
            }
        }
        var seamCopies = 0;
        var firstAt = new Dictionary<Vector3, int>();
        for (var i = 0; i < v.Length; i++)
        {
            var key = Rounded(f.Rest[i]);
            var expected = Vector3.Normalize(sums[key]);
            Assert.True(Vector3.Distance(expected, n[i]) < 1e-4f, $"vertex {i}: {n[i]} against {expected}");
            if (firstAt.TryGetValue(key, out var first))
            {
                seamCopies++;
                // Copies must agree exactly, without the tolerance used above, since any
                // difference could show as a crease along the seam.
                Assert.Equal(n[first], n[i]);
                Assert.Equal(v[first], v[i]);
            }
            else firstAt[key] = i;
        }
        // Guards the test itself: without seam copies the two comparisons in the loop would never
        // run.
        Assert.True(seamCopies > 0);
    }

    /// <summary>
    /// Four decimals let copies that differ by a tiny rounding error fall on the same key.
    /// </summary>
    private static Vector3 Rounded(Vector3 p) => new(MathF.Round(p.X, 4), MathF.Round(p.Y, 4), MathF.Round(p.Z, 4));

    [Fact]
    public void Deformers_apply_in_list_order_to_the_rest_positions()
    {
        var f = new MeshFixture();
        var twist = new TwistDeformer { Angle = 45f, Phase = 1.2f };
        var wave = new WaveDeformer { Amplitude = 0.2f, Phase = 0.3f };
        f.Add(twist);
        f.Add(wave);
        f.Load();

        f.Host.Step();
        f.Host.Step();

        // Repeats the last frame by hand from the component's own time. Two frames were stepped
        // but the deformers run here once, so the match also shows that each frame starts from the
        // rest positions and not from the previous result.
        var context = new DeformContext(f.Deform.AnimationTime, f.Shape.Transform.LocalToWorld);
        twist.Prepare(context);
        wave.Prepare(context);
        var inOrder = (Vector3[])f.Rest.Clone();
        twist.Deform(inOrder);
        wave.Deform(inOrder);
        var reversed = (Vector3[])f.Rest.Clone();
        wave.Deform(reversed);
        twist.Deform(reversed);

        Assert.Equal(inOrder, f.Mesh.Vertices);
        // Shows that the order matters for these two deformers; otherwise the equality above would
        // prove nothing about it.
        Assert.NotEqual(reversed, f.Mesh.Vertices);
    }

    [Fact]
    public void Parallel_and_single_threaded_work_give_the_same_mesh()
    {
        using var pool = new WorkerPool(3);
        var single = new MeshFixture(RoundedCube.DefaultSegments);
        var parallel = new MeshFixture(RoundedCube.DefaultSegments, execution: DeformExecution.Parallel);
        parallel.Deform.Pool = pool;
        foreach (var f in new[] { single, parallel })
        {
            f.Add(new TwistDeformer { Phase = 1f });
            f.Add(new NoiseDeformer());
            f.Add(new RippleDeformer());
            f.Load();
            f.Host.Step(4);
        }

        // Compared exactly, so splitting the work may not change even the rounding.
        Assert.Equal(single.Mesh.Vertices, parallel.Mesh.Vertices);
        Assert.Equal(single.Mesh.Normals, parallel.Mesh.Normals);
    }

    [Fact]
    public void Points_stay_inside_the_limit_and_those_below_its_knee_are_untouched()
    {
        var f = new MeshFixture();
        f.Deform.MaxRadius = 1.6f;
        f.Deform.LimitKnee = 1.4f;
        f.Add(new PulseDeformer { Amount = 0.6f, Period = 10f });
        f.Load();

        // A pulse peaks 0.08 of its period in: the shape is about 1.6 times its size.
        f.Deform.Apply(0.8);

        // The pulse's full scale, 1 + 0.6, reached at 0.08 of a 10 s period, which is the 0.8
        // passed to Apply.
        var scale = 1f + 0.6f;
        for (var i = 0; i < f.Rest.Length; i++)
        {
            var r = f.Mesh.Vertices[i].Length();
            Assert.True(r <= 1.6f + 1e-5f, $"vertex {i} at {r}");
            var unlimited = f.Rest[i] * scale;
            // Holds for rest points within 0.875 of the centre, as 0.875 times 1.6 is 1.4. The
            // tolerance allows for a scale that is only about 1.6.
            if (unlimited.Length() <= 1.4f) Assert.True(Vector3.Distance(unlimited, f.Mesh.Vertices[i]) < 0.02f);
        }
    }

    [Fact]
    public void A_deformer_past_the_limit_acts_after_it_wherever_it_is_listed()
    {
        var f = new MeshFixture();
        f.Deform.MaxRadius = 1.6f;
        f.Deform.LimitKnee = 1.4f;
        var target = f.Host.Scene.CreateObject("target");
        target.Transform.Position = new Vector3(2.2f, 0f, 0f);
        // Listed before the pulse on purpose: only PastLimit can make it act after the limit.
        f.Add(new MagnetDeformer { Target = target.Transform, Strength = 0.9f, Radius = 2f, MaxPull = 1f, PastLimit = true });
        f.Add(new PulseDeformer { Amount = 0.6f, Period = 10f });
        f.Load();

        f.Deform.Apply(0.8);

        // The target lies on the x axis at 2.2, beyond the limit of 1.6, so the largest x shows
        // how far the pull got.
        var reach = 0f;
        for (var i = 0; i < f.Rest.Length; i++)
        {
            var p = f.Mesh.Vertices[i];
            reach = MathF.Max(reach, p.X);
            // Out of the magnet's reach the limit still holds.
            if (Vector3.Distance(p, target.Transform.Position) > 2f) Assert.True(p.Length() <= 1.6f + 1e-5f, $"vertex {i} at {p.Length()}");
        }
        // Pulled from the limit most of the way to the target, not squeezed back to 1.6.
        Assert.True(reach > 1.85f, $"reach {reach}");
    }

    [Fact]
    public void A_mesh_that_is_not_dynamic_is_left_alone_with_a_warning()
    {
        var f = new MeshFixture(dynamic: false);
        f.Add(new TwistDeformer { Phase = 1f });
        f.Load();

        f.Host.Step(2);

        Assert.True(f.AtRest());
        // Version 0 shows that nothing was written at all, not merely that the shape looks
        // unchanged.
        Assert.Equal(0, f.Mesh.Version);
        Assert.Contains(f.Host.LogLines.Lines, l => l.Contains("not dynamic"));
    }

    [Fact]
    public void A_thousand_frames_with_three_deformers_allocate_nothing_on_any_thread()
    {
        using var pool = new WorkerPool(3);
        var f = new MeshFixture(RoundedCube.DefaultSegments, execution: DeformExecution.Parallel);
        f.Deform.Pool = pool;
        f.Add(new TwistDeformer());
        f.Add(new NoiseDeformer());
        f.Add(new BlobsDeformer());
        f.Load();
        // Warm-up frames, so that work done once at the start stays out of the measurement.
        f.Host.Step(20);

        // The runtime's counter below covers the calling thread alone, so the pool's workers are
        // counted separately.
        var workersBefore = pool.WorkerAllocatedBytes;
        var before = GC.GetAllocatedBytesForCurrentThread();
        f.Host.Step(1000);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(workersBefore, pool.WorkerAllocatedBytes);
        // The 20 warm-up frames and the 1000 measured ones each wrote the mesh, so the zero above
        // does not come from idle frames.
        Assert.Equal(1020, f.Mesh.Version);
    }
}
