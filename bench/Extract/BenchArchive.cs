using ICSharpCode.SharpZipLib.Zip;

namespace Corvane.Bench.Extract;

/// <summary>Builds a benchmark archive: 2000 (or as many as asked) files, about 200 MB unpacked, of mixed sizes and content.</summary>
public static class BenchArchive
{
    public const int FileCount = 2000;
    public const long TargetBytes = 200L * 1024 * 1024;

    public static void Build(string path, int fileCount = FileCount)
    {
        var sizes = Sizes(fileCount);
        var rng = new Random(42);
        using var file = File.Create(path);
        using var zip = new ZipOutputStream(file);
        zip.SetLevel(6);
        for (var i = 0; i < sizes.Length; i++)
        {
            // Game content is mostly already compressed (textures, audio), with some text and tables.
            var compressible = i % 3 == 0;
            var data = compressible ? Text(sizes[i], rng) : Noise(sizes[i], rng);
            var dir = $"set{i % 17}/group{i % 5}";
            zip.PutNextEntry(new ZipEntry($"{dir}/file{i:D5}.{(compressible ? "txt" : "bin")}") { DateTime = new DateTime(2024, 1, 1) });
            zip.Write(data, 0, data.Length);
            zip.CloseEntry();
        }
        zip.Finish();
    }

    // A long tail: most files are small, a few are several megabytes; scaled to the target total.
    private static int[] Sizes(int fileCount)
    {
        var rng = new Random(7);
        var raw = new double[fileCount];
        for (var i = 0; i < fileCount; i++)
        {
            var u = rng.NextDouble();
            raw[i] = u < 0.6 ? 1 + rng.NextDouble() * 30 : u < 0.9 ? 30 + rng.NextDouble() * 300 : 300 + rng.NextDouble() * 4000;
        }
        var scale = TargetBytes / raw.Sum();
        return raw.Select(r => Math.Max(64, (int)(r * scale))).ToArray();
    }

    private static byte[] Noise(int length, Random rng)
    {
        var data = new byte[length];
        rng.NextBytes(data);
        return data;
    }

    private static readonly string[] Words = ["hero", "sword", "quest", "level", "damage", "shield", "gold", "map", "npc", "skill", "0.25", "1200", "true", "false"];

    private static byte[] Text(int length, Random rng)
    {
        var data = new byte[length];
        var at = 0;
        while (at < length)
        {
            var w = Words[rng.Next(Words.Length)];
            for (var k = 0; k < w.Length && at < length; k++) data[at++] = (byte)w[k];
            if (at < length) data[at++] = (byte)(rng.Next(8) == 0 ? '\n' : ',');
        }
        return data;
    }
}
