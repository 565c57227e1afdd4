/*
 * Checks that the version manifest codec returns records as they were written and enforces its
 * limit on their number. Each test works on a file in its own temporary folder, which Dispose
 * removes. Write takes a path, a sequence of name, checksum and size, and a key; Read needs the
 * same key and builds each value through a callback.
 */
namespace Corvane.Formats.Tests;

public sealed class VersionManifestCodecTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("corvane-manifest-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    /// <summary>
    /// An iterator has no count to ask for, so the writer learns the number of records only by
    /// going through them.
    /// </summary>
    private static IEnumerable<(string, uint, uint)> Lazy(int count)
    {
        for (var i = 0; i < count; i++) yield return ("f" + i, (uint)i, 1);
    }

    [Fact]
    public void Records_come_back_in_order_under_the_key_they_were_written_with()
    {
        var path = Path.Combine(_folder, "m");
        // The names are not in sorted order, so a codec that sorted them would fail. 0xDEADBEEF is
        // above int.MaxValue and must stay unsigned.
        VersionManifestCodec.Write(path, [("b/x.bin", 0xDEADBEEF, 7), ("a.bin", 1, 0)], 0x11);

        var bytes = File.ReadAllBytes(path);
        // The nine marker bytes are stored as plain text even though the key is not zero.
        Assert.Equal("GCODEDATA"u8.ToArray(), bytes[..9]);
        var read = VersionManifestCodec.Read(bytes, 0x11, (name, crc, size) => (name, crc, size));
        Assert.Equal([("b/x.bin", 0xDEADBEEF, 7u), ("a.bin", 1u, 0u)], read.Values);
    }

    [Fact]
    public void Too_many_records_are_refused_before_the_file_is_touched_also_when_counted_only_while_writing()
    {
        var path = Path.Combine(_folder, "m");
        File.WriteAllText(path, "old");
        var tooMany = VersionManifestCodec.MaxEntries + 1;

        // The array can be refused by its length, the lazy sequence only after enumeration. In
        // both cases the old content must survive, so the target may not be opened for writing
        // before the count is known.
        Assert.Throws<ArgumentException>(() => VersionManifestCodec.Write(path, Lazy(tooMany).ToArray(), VersionManifestCodec.DefaultKey));
        Assert.Throws<ArgumentException>(() => VersionManifestCodec.Write(path, Lazy(tooMany), VersionManifestCodec.DefaultKey));
        Assert.Equal("old", File.ReadAllText(path));

        // Exactly MaxEntries records are accepted, so the limit is inclusive.
        VersionManifestCodec.Write(path, Lazy(VersionManifestCodec.MaxEntries), VersionManifestCodec.DefaultKey);
        Assert.Equal(VersionManifestCodec.MaxEntries, VersionManifestCodec.Read(File.ReadAllBytes(path), VersionManifestCodec.DefaultKey, (_, _, s) => s).Count);
    }
}
