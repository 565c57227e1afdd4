using System.Buffers.Binary;
using System.Text;

namespace Corvane.Host;

/// <summary>
/// Checks that a file is a whole TrueType or OpenType font before the rasterizer sees it: the rasterizer
/// reads the table directory without bounds checks and brings the process down on a file that is not one.
/// </summary>
internal static class FontFileCheck
{
    private static readonly string[] Required = ["cmap", "head", "hhea", "hmtx", "maxp"];

    /// <summary>What is wrong with the font bytes, or null when they can be handed to the rasterizer.</summary>
    public static string? Problem(ReadOnlySpan<byte> font)
    {
        if (font.Length < 12) return "it is too short to be a font";
        var version = BinaryPrimitives.ReadUInt32BigEndian(font);
        if (version is not (0x00010000 or 0x74727565 /* true */ or 0x4F54544F /* OTTO */))
            return version == 0x74746366 /* ttcf */ ? "it is a font collection (.ttc), which cannot be drawn" : "it is not a TrueType or OpenType font";
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        if (tables == 0 || 12 + tables * 16 > font.Length) return "its table directory is cut short";
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < tables; i++)
        {
            var record = font.Slice(12 + i * 16, 16);
            var tag = Encoding.ASCII.GetString(record[..4]);
            var offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            var length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if ((ulong)offset + length > (ulong)font.Length) return $"its table \"{tag}\" lies beyond the end of the file";
            seen.Add(tag);
        }
        if (Required.FirstOrDefault(t => !seen.Contains(t)) is { } missing) return $"it has no \"{missing}\" table";
        if (!seen.Contains("glyf") && !seen.Contains("CFF ")) return "it has no glyph outlines";
        if (seen.Contains("glyf") && !seen.Contains("loca")) return "it has no \"loca\" table";
        return null;
    }
}
