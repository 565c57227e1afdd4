using StbImageWriteSharp;

namespace Corvane.Testing;

/// <summary>Encodes small RGBA pictures as PNG files, so tests can decode real images.</summary>
public static class TestPng
{
    /// <summary>A picture of one colour.</summary>
    public static byte[] Solid(int width, int height, byte r = 200, byte g = 100, byte b = 50) =>
        Painted(width, height, (_, _) => (r, g, b));

    /// <summary>A picture with a one-pixel frame of one colour around another.</summary>
    public static byte[] Framed(int width, int height, (byte R, byte G, byte B) edge, (byte R, byte G, byte B) inside) =>
        Painted(width, height, (x, y) => x == 0 || y == 0 || x == width - 1 || y == height - 1 ? edge : inside);

    /// <summary>RGBA pixels, rows from the top, as a PNG file.</summary>
    public static byte[] Encode(byte[] rgba, int width, int height)
    {
        var png = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, png);
        return png.ToArray();
    }

    private static byte[] Painted(int width, int height, Func<int, int, (byte R, byte G, byte B)> colourAt)
    {
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var (r, g, b) = colourAt(x, y);
                var i = (y * width + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (r, g, b, 255);
            }
        return Encode(rgba, width, height);
    }
}
