using System.Buffers.Binary;

namespace Corvane.Robustness.Tests.Support;

/// <summary>Edits the fields of a finished zip archive in place, to make archives that lie.</summary>
public static class ZipPatch
{
    private const uint LocalHeader = 0x04034B50;
    private const uint CentralHeader = 0x02014B50;
    private const uint EndRecord = 0x06054B50;

    /// <summary>Sets the uncompressed size (and, when asked, the compressed size) of every entry, in both headers.</summary>
    public static byte[] WithDeclaredSize(byte[] zip, uint size, bool compressedToo)
    {
        var b = zip.ToArray();
        for (var i = 0; i + 4 <= b.Length; i++)
        {
            var sig = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(i));
            var at = sig switch { LocalHeader => i + 18, CentralHeader => i + 20, _ => -1 };
            if (at < 0 || at + 8 > b.Length) continue;
            if (compressedToo) BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(at), size);
            BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(at + 4), size);
        }
        return b;
    }

    /// <summary>Where the central directory starts, read from the end record.</summary>
    public static int CentralDirectoryOffset(byte[] zip)
    {
        for (var i = zip.Length - 22; i >= 0; i--)
            if (BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(i)) == EndRecord)
                return (int)BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(i + 16));
        throw new ArgumentException("no end record", nameof(zip));
    }
}
