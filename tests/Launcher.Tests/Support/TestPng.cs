/*
 * Builds PNG bytes in memory from a function that gives the colour of each pixel; alpha is fixed
 * at 255. The two public methods only choose that function. One shared routine then lays out the
 * raw rows, compresses them, and writes the signature followed by the header, data and end chunks,
 * in the order PNG demands.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Corvane.Launcher.Tests.Support;

/// <summary>Encodes small RGBA pictures as PNG files, so tests can decode real images.</summary>
public static class TestPng
{
    private static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        var c = (uint)n;
        // Eight shift steps per byte value, low bit first, as PNG's CRC-32 works. For n = 128,
        // seven plain shifts leave 1, and the eighth step gives 0xEDB88320.
        for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    /// <summary>A picture of one colour.</summary>
    public static byte[] Solid(int width, int height, byte r = 200, byte g = 100, byte b = 50) =>
        Painted(width, height, (_, _) => (r, g, b));

    /// <summary>A picture with a one-pixel frame of one colour around another.</summary>
    public static byte[] Framed(int width, int height, (byte R, byte G, byte B) edge, (byte R, byte G, byte B) inside) =>
        Painted(width, height, (x, y) => x == 0 || y == 0 || x == width - 1 || y == height - 1 ? edge : inside);

    private static byte[] Painted(int width, int height, Func<int, int, (byte R, byte G, byte B)> colourAt)
    {
        // A row takes 1 + 4 × width bytes, so a 2 × 3 picture gives 27 bytes before compression.
        var raw = new MemoryStream();
        for (var y = 0; y < height; y++)
        {
            raw.WriteByte(0); // no filter
            for (var x = 0; x < width; x++)
            {
                var (r, g, b) = colourAt(x, y);
                raw.Write([r, g, b, 255]);
            }
        }

        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(png, "IHDR", header);
        var packed = new MemoryStream();
        // The zlib stream must be disposed before packed is read, because disposal flushes the
        // last data and writes the checksum.
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true)) raw.WriteTo(z);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        // The CRC covers type and data but not the length, so these two are joined first. The
        // length above counts the data alone: 13 for IHDR, 0 for IEND.
        var body = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(body);
        var crc = 0xFFFFFFFFu;
        foreach (var b in body) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        var tail = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc ^ 0xFFFFFFFFu);
        s.Write(tail);
    }
}
