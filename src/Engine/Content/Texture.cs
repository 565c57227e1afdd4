using StbImageSharp;

namespace Corvane.Engine;

/// <summary>
/// RGBA pixels, 8 bits a channel, the first row at the top. The renderer uploads a texture
/// again whenever <see cref="Revision"/> has changed. Main thread only.
/// </summary>
public sealed class Texture
{
    public Texture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public byte[] Pixels { get; private set; }

    /// <summary>Grows by one at every change of the pixels.</summary>
    public int Revision { get; private set; }

    /// <summary>
    /// Decodes PNG or JPEG bytes into this texture, which takes the image's size. An image that
    /// cannot be decoded leaves the texture as it was and gives false; it never throws.
    /// </summary>
    public bool LoadImage(byte[]? data)
    {
        if (Decode(data) is not { } img) return false;
        SetPixels(img.Data, img.Width, img.Height);
        return true;
    }

    /// <summary>
    /// Decodes PNG or JPEG bytes on a worker thread; the pixels replace this texture's on the main
    /// thread at the start of a later frame, then <paramref name="done"/> runs there with whether
    /// they did. An image that cannot be decoded leaves the texture as it was. When
    /// <paramref name="owner"/> is destroyed before the result arrives, nothing is applied and
    /// <paramref name="done"/> does not run. Main thread only.
    /// </summary>
    public ImageLoad LoadImageAsync(byte[]? data, Action<bool>? done = null, SceneObject? owner = null) =>
        LoadImageAsync(ImageDecode.Start(data), done, owner);

    /// <summary>The same for a picture whose decoding began earlier, perhaps before this texture existed.</summary>
    public ImageLoad LoadImageAsync(ImageDecode decode, Action<bool>? done = null, SceneObject? owner = null)
    {
        ArgumentNullException.ThrowIfNull(decode);
        var engine = owner?.Engine ?? GameEngine.Ambient
            ?? throw new InvalidOperationException("No engine runs the calling code; pass the owner.");
        var load = new ImageLoad(this);
        decode.WhenDone(img =>
        {
            engine.MainThread.Post(() =>
            {
                if (owner is { IsDestroyed: true })
                {
                    load.Complete(false);
                    return;
                }
                if (img is not null) SetPixels(img.Data, img.Width, img.Height);
                load.Complete(img is not null);
                done?.Invoke(img is not null);
            });
        });
        return load;
    }

    // Thread-safe: touches nothing but the bytes it is given.
    internal static ImageResult? Decode(byte[]? data)
    {
        if (data is null || !ImageFormat.IsDecodable(data)) return null;
        try
        {
            var img = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
            if (img.Width <= 0 || img.Height <= 0 || img.Data is null || img.Data.Length < img.Width * img.Height * 4) return null;
            return img;
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>Replaces the pixels; <paramref name="rgba"/> is kept, not copied.</summary>
    public void SetPixels(byte[] rgba, int width, int height)
    {
        if (rgba.Length < width * height * 4) throw new ArgumentException("Too few bytes for the size.", nameof(rgba));
        Width = width;
        Height = height;
        Pixels = rgba;
        Revision++;
    }

    /// <summary>Fills the whole texture with one colour.</summary>
    public void Fill(Color c)
    {
        byte r = (byte)(c.R * 255), g = (byte)(c.G * 255), b = (byte)(c.B * 255), a = (byte)(c.A * 255);
        for (var i = 0; i < Pixels.Length; i += 4)
        {
            Pixels[i] = r;
            Pixels[i + 1] = g;
            Pixels[i + 2] = b;
            Pixels[i + 3] = a;
        }
        Revision++;
    }

    /// <summary>Marks the pixels as changed after writing into <see cref="Pixels"/> directly.</summary>
    public void MarkChanged() => Revision++;
}
