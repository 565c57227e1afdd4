using ICSharpCode.SharpZipLib.Zip;

namespace Corvane.Testing;

/// <summary>One entry of an archive a test builds: a file with content, or a directory when <see cref="Data"/> is null.</summary>
public sealed record TestEntry(string Name, byte[]? Data, bool Stored = false)
{
    public static TestEntry File(string name, string text, bool stored = false) =>
        new(name, System.Text.Encoding.UTF8.GetBytes(text), stored);

    public static TestEntry Directory(string name) => new(name, null);
}

/// <summary>Writes real zip archives with SharpZipLib, names kept exactly as given.</summary>
public static class TestArchive
{
    /// <summary>Writes the entries to <paramref name="path"/>; with a password, encrypted (AES-256 when <paramref name="aes"/>).</summary>
    public static string Write(string path, IEnumerable<TestEntry> entries, string? password = null, bool aes = false)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using var file = File.Create(path);
        WriteTo(file, entries, password, aes);
        return path;
    }

    /// <summary>The archive's bytes; with a password, encrypted (AES-256 when <paramref name="aes"/>).</summary>
    public static byte[] Bytes(IEnumerable<TestEntry> entries, string? password = null, bool aes = false)
    {
        var ms = new MemoryStream();
        WriteTo(ms, entries, password, aes);
        return ms.ToArray();
    }

    /// <summary>Bytes that compress to almost nothing.</summary>
    public static byte[] Compressible(int length)
    {
        var data = new byte[length];
        for (var i = 0; i < length; i++) data[i] = (byte)('a' + i % 7);
        return data;
    }

    /// <summary>Bytes that deflate cannot shrink.</summary>
    public static byte[] Random(int length, int seed = 1)
    {
        var data = new byte[length];
        new Random(seed).NextBytes(data);
        return data;
    }

    /// <summary>The entry names of an archive as the reader sees them.</summary>
    public static IReadOnlyList<string> Names(byte[] archive)
    {
        using var zip = new ZipFile(new MemoryStream(archive));
        return zip.Cast<ZipEntry>().Select(e => e.Name).ToArray();
    }

    private static void WriteTo(Stream target, IEnumerable<TestEntry> entries, string? password, bool aes)
    {
        using var zip = new ZipOutputStream(target) { IsStreamOwner = false, NameTransform = new RawNames() };
        zip.SetLevel(6);
        if (password is not null) zip.Password = password;
        foreach (var e in entries)
        {
            var isDir = e.Data is null;
            var entry = new ZipEntry(isDir && !e.Name.EndsWith('/') ? e.Name + "/" : e.Name)
            {
                DateTime = new DateTime(2024, 1, 1),
                CompressionMethod = e.Stored || isDir ? CompressionMethod.Stored : CompressionMethod.Deflated,
            };
            if (password is not null && aes && !isDir) entry.AESKeySize = 256;
            if (e.Stored && !isDir)
            {
                entry.Size = e.Data!.Length;
                entry.CompressedSize = e.Data.Length;
                var crc = new ICSharpCode.SharpZipLib.Checksum.Crc32();
                crc.Update(e.Data);
                entry.Crc = crc.Value;
            }
            zip.PutNextEntry(entry);
            if (!isDir) zip.Write(e.Data!, 0, e.Data!.Length);
            zip.CloseEntry();
        }
        zip.Finish();
    }

    // Hostile names must reach the archive as they are, so the writer's own cleaning is off.
    private sealed class RawNames : ICSharpCode.SharpZipLib.Core.INameTransform
    {
        public string TransformFile(string name) => name;

        public string TransformDirectory(string name) => name;
    }
}
