using System.Numerics;
using Corvane.Engine;

namespace GamePreUpdate;

/// <summary>The launcher's own drawn images: the default backdrop and the loading icon.</summary>
internal static class LauncherArt
{
    /// <summary>
    /// A dark vertical gradient shown until the background image arrives. It is a sprite drawn
    /// untinted, so the loaded background replaces it with its true colours.
    /// </summary>
    public static Sprite CreateBackdrop()
    {
        const int height = 256;
        var top = Color.FromHex("#1B2B40");
        var bottom = Color.FromHex("#080D14");
        var texture = new Texture(2, height);
        var pixels = texture.Pixels;
        for (var y = 0; y < height; y++)
        {
            var f = y / (float)(height - 1);
            var r = (byte)(255 * (top.R + (bottom.R - top.R) * f));
            var g = (byte)(255 * (top.G + (bottom.G - top.G) * f));
            var b = (byte)(255 * (top.B + (bottom.B - top.B) * f));
            for (var x = 0; x < 2; x++)
            {
                var i = (y * 2 + x) * 4;
                pixels[i] = r;
                pixels[i + 1] = g;
                pixels[i + 2] = b;
                pixels[i + 3] = 255;
            }
        }
        texture.MarkChanged();
        return Sprite.Create(texture, new UIRect(0, 0, 2, height), new Vector2(0.5f, 0.5f));
    }

    /// <summary>A ring whose opacity fades along its turn, so each step of rotation shows.</summary>
    public static Sprite CreateLoadingIcon(int size)
    {
        var texture = new Texture(size, size);
        var pixels = texture.Pixels;
        var centre = (size - 1) / 2f;
        var outer = size / 2f - 1;
        var inner = outer * 0.68f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = x - centre;
                var dy = centre - y;
                var r = MathF.Sqrt(dx * dx + dy * dy);
                // One pixel of soft edge inside and outside the ring.
                var edge = Math.Clamp(Math.Min(outer - r, r - inner) + 0.5f, 0f, 1f);
                if (edge <= 0) continue;
                // The head of the arc points the way the icon turns (clockwise); the tail fades out.
                var turn = MathF.Atan2(dy, dx) / (2 * MathF.PI);
                if (turn < 0) turn += 1;
                var fade = 0.15f + 0.85f * turn;
                var i = (y * size + x) * 4;
                pixels[i] = 255;
                pixels[i + 1] = 255;
                pixels[i + 2] = 255;
                pixels[i + 3] = (byte)(255 * edge * fade);
            }
        }
        texture.MarkChanged();
        return Sprite.Create(texture, new UIRect(0, 0, size, size), new Vector2(0.5f, 0.5f));
    }

    /// <summary>The mean colour of the texture's outermost pixels, opaque.</summary>
    public static Color EdgeColor(Texture texture)
    {
        int w = texture.Width, h = texture.Height;
        var pixels = texture.Pixels;
        long r = 0, g = 0, b = 0, n = 0;
        void Add(int x, int y)
        {
            var i = (y * w + x) * 4;
            r += pixels[i];
            g += pixels[i + 1];
            b += pixels[i + 2];
            n++;
        }
        for (var x = 0; x < w; x++)
        {
            Add(x, 0);
            if (h > 1) Add(x, h - 1);
        }
        for (var y = 1; y < h - 1; y++)
        {
            Add(0, y);
            if (w > 1) Add(w - 1, y);
        }
        return new Color(r / (255f * n), g / (255f * n), b / (255f * n), 1f);
    }
}
