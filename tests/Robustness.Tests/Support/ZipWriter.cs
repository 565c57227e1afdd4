using ICSharpCode.SharpZipLib.Checksum;
using ICSharpCode.SharpZipLib.Core;
using ICSharpCode.SharpZipLib.Zip;

namespace Corvane.Robustness.Tests.Support;

/// <summary>Writes real zip archives with names kept exactly as given, optionally with a password.</summary>
public static class ZipWriter
{
    /// <summary>The archive's bytes; with a password, encrypted (AES-256 when <paramref name="aes"/>).</summary>
    public static byte[] Bytes(IEnumerable<ArchiveEntry> entries, string? password = null, bool aes = false)
    {
        var ms = new MemoryStream();
        using (var zip = new ZipOutputStream(ms) { IsStreamOwner = false, NameTransform = new RawNames() })
        {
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
                    var crc = new Crc32();
                    crc.Update(e.Data);
                    entry.Crc = crc.Value;
                }
                zip.PutNextEntry(entry);
                if (!isDir) zip.Write(e.Data!, 0, e.Data!.Length);
                zip.CloseEntry();
            }
            zip.Finish();
        }
        return ms.ToArray();
    }

    // Hostile names must reach the archive as they are, so the writer's own cleaning is off.
    private sealed class RawNames : INameTransform
    {
        public string TransformFile(string name) => name;

        public string TransformDirectory(string name) => name;
    }
}
