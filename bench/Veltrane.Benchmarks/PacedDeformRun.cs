using System.Diagnostics;
using System.Globalization;
using Veltrane.Engine.Deformation;
using Veltrane.Engine.Threading;

namespace Veltrane.Benchmarks;

/// <summary>
/// The dearest deformer set at a paced frame rate, for each worker count: the time a frame spends
/// deforming on the main thread, and the CPU time the whole process spends per frame. Unlike a
/// back-to-back benchmark this shows what waking the workers every frame costs.
/// </summary>
internal static class PacedDeformRun
{
    public static void Run(TextWriter output, int frames = 600, int sleepMs = 7)
    {
        foreach (var workers in new[] { 0, 1, 2, 3, 5, 7 })
        {
            using var pool = new WorkerPool(workers);
            var scene = new DeformScene(workers == 0 ? DeformExecution.SingleThread : DeformExecution.Parallel);
            scene.Deform.Pool = pool;
            scene.SwitchOn(DeformFrameBenchmark.HeaviestSet);
            var time = 0.0;
            for (var i = 0; i < 200; i++) scene.Deform.Apply(time += 1.0 / 120.0);

            var process = Process.GetCurrentProcess();
            process.Refresh();
            var cpuBefore = process.TotalProcessorTime;
            var working = TimeSpan.Zero;
            for (var i = 0; i < frames; i++)
            {
                var started = Stopwatch.GetTimestamp();
                scene.Deform.Apply(time += 1.0 / 120.0);
                working += Stopwatch.GetElapsedTime(started);
                Thread.Sleep(sleepMs);
            }
            process.Refresh();
            var cpu = process.TotalProcessorTime - cpuBefore;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"workers={workers} frame_ms={working.TotalMilliseconds / frames:0.000} cpu_ms_per_frame={cpu.TotalMilliseconds / frames:0.000}"));
        }
    }
}
