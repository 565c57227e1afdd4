namespace Corvane.Engine;

/// <summary>
/// Which images the texture decoder is given: PNG, and JPEG whose header segments are all
/// present. The decoder loops for ever on a JPEG cut inside its header, and would read some
/// other formats out of arbitrary bytes, so both are turned away before it sees them. So is an
/// image larger than any texture can be, which a single damaged size field makes.
/// </summary>
internal static class ImageFormat
{
    /// <summary>The largest side of a texture the renderers can upload.</summary>
    public const int MaxSide = 16384;

    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static bool IsDecodable(ReadOnlySpan<byte> data) => IsPngOfSaneSize(data) || IsJpegWithCompleteHeader(data);

    /// <summary>
    /// A PNG whose chunks all lie inside the bytes up to IEND, of a sane size, with enough image
    /// data to fill it. The decoder trusts declared lengths and sizes and allocates by them, so a
    /// few damaged bytes could otherwise make it reserve gigabytes.
    /// </summary>
    private static bool IsPngOfSaneSize(ReadOnlySpan<byte> data)
    {
        // The signature, then the IHDR chunk: length, type, width, height, depth, colour type.
        if (data.Length < 33 || !data.StartsWith(PngSignature)) return false;
        long width = ReadBigEndian(data[16..20]), height = ReadBigEndian(data[20..24]);
        if (!SaneSize(width, height)) return false;
        var channels = data[25] switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        if (channels == 0 || data[24] is not (1 or 2 or 4 or 8 or 16)) return false;

        long imageData = 0;
        var pos = 8;
        while (true)
        {
            if (pos + 12 > data.Length) return false;
            var length = ReadBigEndian(data[pos..(pos + 4)]);
            if (length > data.Length - pos - 12) return false;
            var type = data[(pos + 4)..(pos + 8)];
            if (type.SequenceEqual("IDAT"u8)) imageData += length;
            if (type.SequenceEqual("IEND"u8)) break;
            pos += 12 + (int)length;
        }

        // Deflate expands at most 1032 times; filtered rows need this much at the least.
        var rowBytes = (width * channels * data[24] + 7) / 8 + 1;
        return rowBytes * height <= imageData * 1032 + 4096;
    }

    private static long ReadBigEndian(ReadOnlySpan<byte> b) => ((long)b[0] << 24) | ((long)b[1] << 16) | ((long)b[2] << 8) | b[3];

    private static bool SaneSize(long width, long height) => width is > 0 and <= MaxSide && height is > 0 and <= MaxSide;

    private static bool IsStartOfFrame(byte marker) => marker is >= 0xC0 and <= 0xCF and not (0xC4 or 0xC8 or 0xCC);

    /// <summary>Walks the marker segments from the start of image to the start of scan.</summary>
    private static bool IsJpegWithCompleteHeader(ReadOnlySpan<byte> data)
    {
        if (data.Length < 4 || data[0] != 0xFF || data[1] != 0xD8) return false;
        var pos = 2;
        while (pos < data.Length)
        {
            if (data[pos] != 0xFF) return false;
            while (pos < data.Length && data[pos] == 0xFF) pos++; // fill bytes
            if (pos >= data.Length) return false;
            var marker = data[pos++];
            if (marker is 0x01 or (>= 0xD0 and <= 0xD7)) continue; // segments without a length
            if (marker is 0xD8 or 0xD9) return false; // a second start, or the end before any scan
            if (pos + 2 > data.Length) return false;
            var length = (data[pos] << 8) | data[pos + 1];
            if (length < 2 || pos + length > data.Length) return false;
            if (IsStartOfFrame(marker))
            {
                // Precision, then height and width.
                if (length < 7) return false;
                if (!SaneSize((data[pos + 5] << 8) | data[pos + 6], (data[pos + 3] << 8) | data[pos + 4])) return false;
            }
            if (marker == 0xDA) return pos + length < data.Length; // scan data follows
            pos += length;
        }
        return false;
    }
}
