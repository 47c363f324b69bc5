/*
 * Times one deformer at a time by calling it directly on a copy of the mesh's points, bypassing
 * `DeformableMesh.Apply`; `DeformScene` serves only to look up the deformer and the vertices.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Veltrane.Engine.Deformation;
using Veltrane.Wallpaper.SceneSetup;

namespace Veltrane.Benchmarks;

/// <summary>What each tuned deformer alone costs over the default mesh's points, on one thread.</summary>
public class DeformerCostBenchmark
{
    private Deformer _deformer = null!;
    private Vector3[] _rest = null!;
    private Vector3[] _points = null!;
    private double _time;

    public static IEnumerable<string> Names => ShapeDeformers.List.Select(d => d.name);

    [ParamsSource(nameof(Names))]
    public string Deformer { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        var scene = new DeformScene(DeformExecution.SingleThread);
        var i = Array.FindIndex(scene.Objects, o => o.Name == Deformer);
        _deformer = scene.Deform.Entries[i].Deformer;
        _rest = (Vector3[])scene.Mesh.Vertices.Clone();
        _points = new Vector3[_rest.Length];
    }

    [Benchmark]
    public void Deform()
    {
        _deformer.Prepare(new DeformContext(_time += 1.0 / 120.0, Matrix4x4.Identity));
        // Each run starts again from the rest shape, as otherwise one call's displacement would
        // feed the next. The copy is therefore part of the measured time.
        _rest.CopyTo(_points, 0);
        _deformer.Deform(_points);
    }
}
