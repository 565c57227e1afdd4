namespace Corvane.EndToEnd.Tests.Window;

/// <summary>An RGBA picture (rows top first) with the checks the window tests make.</summary>
internal sealed class Pixels(byte[] rgba, int width, int height)
{
    public int Width { get; } = width;
    public int Height { get; } = height;

    public static Pixels FromPng(string file)
    {
        var img = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(file), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        return new Pixels(img.Data, img.Width, img.Height);
    }

    public (int R, int G, int B) At(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    public bool IsNear(int x, int y, (int R, int G, int B) expected, int tolerance = 12)
    {
        var (r, g, b) = At(x, y);
        return Math.Abs(r - expected.R) <= tolerance && Math.Abs(g - expected.G) <= tolerance && Math.Abs(b - expected.B) <= tolerance;
    }

    public void AssertNear(int x, int y, (int R, int G, int B) expected, string what, int tolerance = 12) =>
        Assert.True(IsNear(x, y, expected, tolerance), $"{what}: pixel ({x},{y}) is {At(x, y)}, expected about {expected}");

    /// <summary>How many pixels of a box are brighter than the threshold in every channel.</summary>
    public int CountBright(int x0, int y0, int x1, int y1, int threshold = 180)
    {
        var n = 0;
        for (var y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
            for (var x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
            {
                var (r, g, b) = At(x, y);
                if (r > threshold && g > threshold && b > threshold) n++;
            }
        return n;
    }
}
