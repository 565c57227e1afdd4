using BenchmarkDotNet.Attributes;
using Corvane.GameAssets;

namespace Corvane.Benchmarks;

/// <summary>
/// A 50 MB package of 60 entries, half incompressible and half text-like, as a code package with
/// its metadata would be: unscrambling, reading every entry in memory, and the file worker's
/// read-all from disk to the last delivered entry.
/// </summary>
[MemoryDiagnoser]
public class PackageBenchmarks
{
    private const int Entries = 60;
    private const int TargetBytes = 50 * 1024 * 1024;

    private byte[] _scrambled = null!;
    private byte[] _unscrambled = null!;
    private string _dir = null!;

    [GlobalSetup]
    public void Setup()
    {
        var rng = new Random(50);
        var entries = new List<KeyValuePair<string, byte[]>>();
        for (var i = 0; i < Entries; i++)
        {
            var data = new byte[TargetBytes / Entries];
            if (i % 2 == 0) rng.NextBytes(data);
            else for (var k = 0; k < data.Length; k++) data[k] = (byte)"public sealed class Entry { }\n"[(k + i) % 30];
            entries.Add(new($"lib/Game.Part{i:00}.dll", data));
        }
        _scrambled = ScrambledPackage.Build(entries, ScrambledPackage.DefaultKey);
        _unscrambled = _scrambled.ToArray();
        ScrambledPackage.Unscramble(_unscrambled, ScrambledPackage.DefaultKey);

        _dir = Path.Combine(Path.GetTempPath(), "corvane-bench-package-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        File.WriteAllBytes(Path.Combine(_dir, "gcode.pak"), _scrambled);
        Console.WriteLine($"// package: {_scrambled.Length / 1048576.0:0.0} MB, {Entries} entries, {Entries * (long)(TargetBytes / Entries) / 1048576.0:0.0} MB unpacked");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, recursive: true);

    /// <summary>The transform is its own inverse, so applying it to the same buffer each time costs the same.</summary>
    [Benchmark]
    public byte Unscramble()
    {
        ScrambledPackage.Unscramble(_scrambled, ScrambledPackage.DefaultKey);
        return _scrambled[0];
    }

    [Benchmark]
    public long ReadAllEntries()
    {
        long total = 0;
        ScrambledPackage.ReadEntries(_unscrambled, (_, bytes) =>
        {
            total += bytes.Length;
            return true;
        });
        return total;
    }

    /// <summary>Queued on the real file worker; ends when every entry has been handed over on this thread.</summary>
    [Benchmark]
    public int FileWorkerReadAll()
    {
        var delivered = 0;
        var op = new AsyncFileOperate
        {
            IsRead = true,
            LoadPath = _dir + "/",
            zipName = "gcode.pak",
            zipReadAll = true,
            progress = _ => delivered++,
        };
        FileStreamManager.Instance.AddFileOperate(op);
        while (!op.IsDone) Thread.Sleep(0);
        FileStreamManager.Instance.ProcessMsg();
        if (op.errorcode != 0 || delivered != Entries) throw new InvalidOperationException($"read-all failed: {op.errorcode} {op.failReason}, {delivered} entries");
        return delivered;
    }
}
