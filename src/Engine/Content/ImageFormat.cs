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

    private static bool IsPngOfSaneSize(ReadOnlySpan<byte> data)
    {
        // The signature, then the IHDR chunk: length, type, width, height.
        if (data.Length < 24 || !data.StartsWith(PngSignature)) return false;
        return SaneSize(ReadBigEndian(data[16..20]), ReadBigEndian(data[20..24]));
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
