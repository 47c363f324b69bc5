using BenchmarkDotNet.Attributes;
using Veltrane.Engine.Deformation;

namespace Veltrane.Benchmarks;

/// <summary>
/// One frame of deformation on the default mesh (about 25,000 vertices, 49,000 triangles): the
/// heaviest set the random pools can draw, then smooth normals, on one thread or spread.
/// </summary>
[MemoryDiagnoser]
public class DeformFrameBenchmark
{
    // The dearest of each pool, measured by DeformerCostBenchmark.
    public static readonly string[] HeaviestSet = { "TwistWave", "RingsY", "Noise" };

    private DeformScene _scene = null!;
    private double _time;

    [Params(DeformExecution.SingleThread, DeformExecution.Parallel)]
    public DeformExecution Execution { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _scene = new DeformScene(Execution);
        _scene.SwitchOn(HeaviestSet);
    }

    [Benchmark]
    public bool Frame() => _scene.Deform.Apply(_time += 1.0 / 120.0);
}
