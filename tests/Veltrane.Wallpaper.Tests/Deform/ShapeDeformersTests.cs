/*
 * Checks the deformer list's structure, then bends a rounded cube with each set and measures it
 * against a copy at rest. Sets supplies the rows: every entry alone, the default group, the
 * numbered groups and 24 seeded draws. The theory builds a small headless scene for each row,
 * switches on the row's positions and calls Apply itself at chosen times instead of stepping
 * frames. A position is always an index into ShapeDeformers.List, so reordering that list changes
 * what the group numbers mean.
 */
using System.Numerics;
using Veltrane.Engine;
using Veltrane.Engine.Deformation;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Scenes;
using Veltrane.Wallpaper.Look;
using Veltrane.Wallpaper.SceneSetup;

namespace Veltrane.Wallpaper.Tests.Deform;

/// <summary>The tuned deformers, alone and in every set the wallpaper can pick, keep the shape readable.</summary>
public class ShapeDeformersTests
{
    [Fact]
    public void The_list_has_twenty_eight_distinct_deformers_then_the_magnet_and_the_pools_name_members_of_it()
    {
        var names = ShapeDeformers.List.Select(d => d.name).ToArray();

        Assert.Equal(29, names.Length);
        Assert.Equal(names.Length, names.Distinct(StringComparer.Ordinal).Count());
        // The magnet must stay last, because tests find it as the list's length minus one.
        Assert.Equal(ShapeDeformers.MagnetFinger, names[^1]);
        Assert.IsType<MagnetDeformer>(ShapeDeformers.List[^1].create());
        Assert.DoesNotContain(ShapeDeformers.List[..^1], d => d.create() is MagnetDeformer);
        foreach (var pool in new[] { ShapeDeformers.Pool1, ShapeDeformers.Pool2, ShapeDeformers.Pool3 })
        {
            Assert.NotEmpty(pool);
            // The slice drops the last name, so a pool that held the magnet would fail.
            Assert.All(pool, n => Assert.Contains(n, names[..^1]));
        }
        // Pairwise disjoint pools mean that one draw from each can never pick the same deformer
        // twice.
        Assert.Empty(ShapeDeformers.Pool1.Intersect(ShapeDeformers.Pool2).Concat(ShapeDeformers.Pool2.Intersect(ShapeDeformers.Pool3)).Concat(ShapeDeformers.Pool1.Intersect(ShapeDeformers.Pool3)));
    }

    public static TheoryData<string, int[]> Sets()
    {
        var data = new TheoryData<string, int[]>();
        var names = ShapeDeformers.List.Select(d => d.name).ToArray();
        for (var i = 0; i < names.Length; i++) data.Add(names[i], new[] { i });
        var g = AppManager.deformGroupDef;
        data.Add("group 0", new[] { g.d1, g.d2, g.d3 });
        for (var nr = 1; nr <= AppManager.deformGroupDATA.Length; nr++)
        {
            // Group 0 lives outside the table, so group 1 is row 0 and group n is row n - 1.
            var (d1, d2, d3) = AppManager.deformGroupDATA[nr - 1];
            data.Add($"group {nr}", new[] { d1, d2, d3 });
        }
        // The fixed seed gives the same rows on every run, so a failing label can be run again.
        var random = new RandomSource(17);
        for (var k = 0; k < 24; k++)
        {
            var picks = new[] { ShapeDeformers.Pool1, ShapeDeformers.Pool2, ShapeDeformers.Pool3 }
                .Select(pool => Array.IndexOf(names, pool[random.Range(0, pool.Length)])).ToArray();
            // Numbered: two draws may pick the same set, and xunit skips a row equal to an earlier one.
            data.Add($"random {k + 1}: {string.Join("+", picks.Select(i => names[i]))}", picks);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Sets))]
    public void A_set_keeps_the_shape_on_screen_whole_and_right_side_out(string label, int[] positions)
    {
        var host = new HeadlessHost();
        var shape = host.Scene.CreateObject("Shape");
        var mesh = RoundedCube.Create(32);
        shape.AddComponent(new MeshRenderer(mesh, new Material("m", "shape")));
        var deform = shape.AddComponent(new DeformableMesh { MaxRadius = ShapeDeformers.MaxRadius, LimitKnee = ShapeDeformers.LimitKnee });
        // The finger close in front of the shape, where it pulls hardest.
        var target = host.Scene.CreateObject("FingerTarget");
        target.Transform.Position = new Vector3(0.3f, 0.8f, -1.6f);
        var objects = ShapeDeformers.Create(shape, deform, target.Transform);
        host.Load();
        // Apply moves the mesh's own vertices, so without a copy taken now the shape would be
        // compared with itself.
        var rest = (Vector3[])mesh.Vertices.Clone();
        foreach (var i in positions)
        {
            // The created objects and the mesh's entries share the list's order, so one index must
            // switch on both.
            objects[i].SetActive(true);
            deform.Entries[i].Enabled = true;
        }

        // The magnet acts past the limit, towards a target kept in view: the surface may reach out to
        // it, and the faces it draws together shrink towards it.
        var magnet = positions.Contains(ShapeDeformers.List.Length - 1);
        // The target is about 1.81 from the centre, from 0.09 + 0.64 + 2.56 = 3.29 squared, and
        // the larger of that and the usual limit applies.
        var maxRadius = magnet ? MathF.Max(ShapeDeformers.MaxRadius, target.Transform.Position.Length()) : ShapeDeformers.MaxRadius;
        var minArea = magnet ? 0.15f : 0.2f;
        var moved = 0f;
        for (var k = 0; k < 50; k++)
        {
            // Samples run from 0 to 49 * 0.29 = 14.21.
            deform.Apply(k * 0.29);
            var c = ShapeCheck.Of(mesh, rest);
            Assert.True(c.MaxRadius <= maxRadius + 1e-4f, $"{label} at {k}: {c}");
            Assert.True(c.MinFoldDot > 0.25f, $"{label} at {k}: {c}");
            Assert.True(c.MinAreaRatio > minArea, $"{label} at {k}: {c}");
            Assert.InRange(c.VolumeRatio, 0.8f, 1.45f);
            // Every seventh vertex is enough to find movement, and the largest distance is kept
            // over all samples.
            for (var j = 0; j < rest.Length; j += 7) moved = MathF.Max(moved, Vector3.Distance(mesh.Vertices[j], rest[j]));
        }
        // A deformer that did nothing would pass every limit above, so a least movement is
        // required too.
        Assert.True(moved > 0.06f, $"{label} hardly shows: {moved}");
    }
}
