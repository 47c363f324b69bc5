using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Veltrane.Benchmarks -- --filter '*' --job short
BenchmarkSwitcher.FromAssembly(typeof(Veltrane.Benchmarks.DeformFrameBenchmark).Assembly).Run(args);
