using StbImageWriteSharp;

namespace Corvane.Host;

/// <summary>Writes 8-bit RGBA pixels (rows top first) as a PNG file.</summary>
internal static class PngWriter
{
    public static void Write(string path, byte[] rgba, int width, int height)
    {
        if (rgba.Length < width * height * 4) throw new ArgumentException("too few bytes for the size", nameof(rgba));
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);

        // Written to a temporary name first so a reader never sees half a file.
        var temp = path + ".part";
        using (var file = File.Create(temp))
            new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, file);
        File.Move(temp, path, overwrite: true);
    }
}
