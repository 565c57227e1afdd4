using Corvane.Engine;
using Corvane.Robustness.Tests.Fuzz;

namespace Corvane.Robustness.Tests.Checks;

/// <summary>The image decoder promises never to throw: a decoded picture of consistent size, or false and the texture untouched.</summary>
public static class ImageCheck
{
    public static void Check(byte[] input)
    {
        var texture = new Texture(2, 3);
        var before = texture.Pixels;
        if (texture.LoadImage(input))
        {
            if (texture.Width <= 0 || texture.Height <= 0 || texture.Pixels.Length < texture.Width * texture.Height * 4)
                throw new FuzzViolation($"decoded {texture.Width}x{texture.Height} with {texture.Pixels.Length} bytes of pixels");
            return;
        }
        if (texture.Width != 2 || texture.Height != 3 || !ReferenceEquals(before, texture.Pixels) || texture.Revision != 0)
            throw new FuzzViolation("a refused image changed the texture");
    }
}
