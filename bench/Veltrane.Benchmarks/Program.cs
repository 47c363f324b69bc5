using BenchmarkDotNet.Running;
using Veltrane.Benchmarks;

// dotnet run -c Release --project bench/Veltrane.Benchmarks -- --filter '*' --job short
// dotnet run -c Release --project bench/Veltrane.Benchmarks -- paced
if (args is ["paced", ..])
{
    PacedDeformRun.Run(Console.Out);
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(DeformFrameBenchmark).Assembly).Run(args);
