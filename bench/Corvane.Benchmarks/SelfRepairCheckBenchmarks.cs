/*
 * Times LocalFileCheck.IsIntact over 2000 small files that Setup writes to a fresh temporary
 * folder, recording each full path and size for the benchmark to check.
 */
using BenchmarkDotNet.Attributes;
using GameAsset;

namespace Corvane.Benchmarks;

/// <summary>The start-up check of every file a local manifest of 2000 records lists: exists and has its size.</summary>
public class SelfRepairCheckBenchmarks
{
    private const int Files = 2000;

    private string _root = null!;
    private (string Path, uint Size)[] _records = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The names are appended by plain concatenation, so the root needs its closing slash.
        _root = Path.Combine(Path.GetTempPath(), "corvane-bench-selfrepair-" + Guid.NewGuid().ToString("N")) + "/";
        _records = new (string, uint)[Files];
        for (var i = 0; i < Files; i++)
        {
            var name = $"res/group{i % 40:00}/asset_{i:00000}.bundle";
            // Sizes run from 1 to 97 and start again: record 96 has 97 bytes, record 97 has 1.
            var size = (uint)(i % 97 + 1);
            Directory.CreateDirectory(Path.GetDirectoryName(_root + name)!);
            File.WriteAllBytes(_root + name, new byte[size]);
            _records[i] = (_root + name, size);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, recursive: true);

    [Benchmark]
    public int Check2000()
    {
        var intact = 0;
        foreach (var (path, size) in _records)
            if (LocalFileCheck.IsIntact(path, size)) intact++;
        // Returning the count keeps the checks from being optimised away.
        return intact;
    }
}
