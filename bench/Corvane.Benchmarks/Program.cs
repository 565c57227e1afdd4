using BenchmarkDotNet.Running;
using Corvane.Benchmarks;

// dotnet run -c Release --project bench/Corvane.Benchmarks -- --filter '*' [--job short]
BenchmarkSwitcher.FromAssembly(typeof(ManifestBenchmarks).Assembly).Run(args);
