using BenchmarkDotNet.Attributes;
using GameAsset;

namespace Corvane.Benchmarks;

/// <summary>The version manifest at its largest: 65535 records with names of typical length.</summary>
[MemoryDiagnoser]
public class ManifestBenchmarks
{
    private OrderedDictionary<string, BundleInfo> _map = null!;
    private byte[] _file = null!;
    private byte[] _buffer = null!;
    private string _path = null!;

    [GlobalSetup]
    public void Setup()
    {
        _map = new OrderedDictionary<string, BundleInfo>(StringComparer.Ordinal);
        for (var i = 0; i < Utility.MaxManifestEntries; i++)
        {
            var name = $"res/group{i % 97:00}/asset_{i:00000}.bundle";
            _map.Add(name, new BundleInfo { name = name, crc = (uint)i * 2654435761u, size = (uint)(i * 37 % 1_000_000) });
        }
        _path = Path.Combine(Path.GetTempPath(), "corvane-bench-manifest-" + Guid.NewGuid().ToString("N"));
        Utility.WriteFileVersion(_path, _map, Utility.DefaultManifestKey);
        _file = File.ReadAllBytes(_path);
        _buffer = new byte[_file.Length];
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(_path);

    /// <summary>Reads the whole file's bytes; the copy first is needed because the reader unscrambles in place.</summary>
    [Benchmark]
    public int Read65535()
    {
        Buffer.BlockCopy(_file, 0, _buffer, 0, _file.Length);
        return Utility.ReadFileVersion(_buffer, Utility.DefaultManifestKey).Count;
    }

    /// <summary>Writes the file as the update check does: the old one deleted first.</summary>
    [Benchmark]
    public void Write65535()
    {
        File.Delete(_path);
        Utility.WriteFileVersion(_path, _map, Utility.DefaultManifestKey);
    }
}
