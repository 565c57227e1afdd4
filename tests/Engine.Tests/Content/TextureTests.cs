/*
 * Tests decoding PNG and JPEG bytes into a Texture with LoadImage, and the values a Sprite keeps.
 * Damaged inputs are mostly made from the good fixture pictures, either by cutting them short or
 * by overwriting one header field in a copy. A failed decode must return false and leave size,
 * pixels and revision as they were.
 */
using System.Numerics;
using Corvane.Engine.Tests.Support;

namespace Corvane.Engine.Tests.Content;

public sealed class TextureTests
{
    [Fact]
    public void A_png_decodes_to_its_size_and_rgba_pixels()
    {
        var t = new Texture(1, 1);
        var revision = t.Revision;

        Assert.True(t.LoadImage(Fixture.RedPng));

        Assert.Equal((4, 2), (t.Width, t.Height));
        // Four bytes per pixel: 4 wide by 2 high gives 32 bytes.
        Assert.Equal(4 * 2 * 4, t.Pixels.Length);
        // Steps from pixel to pixel; each must be red at alpha 128, with the colour not multiplied
        // by the alpha.
        for (var i = 0; i < t.Pixels.Length; i += 4)
            Assert.Equal(new byte[] { 255, 0, 0, 128 }, t.Pixels[i..(i + 4)]);
        Assert.True(t.Revision > revision);
    }

    [Fact]
    public void A_jpeg_decodes_to_opaque_pixels_close_to_its_colour()
    {
        var t = new Texture(1, 1);

        Assert.True(t.LoadImage(Fixture.BlueJpeg));

        Assert.Equal((16, 8), (t.Width, t.Height));
        // JPEG is lossy, so the colours get a tolerance; it has no alpha, so that byte must be
        // exactly 255.
        Assert.InRange(t.Pixels[0], 0, 10);
        Assert.InRange(t.Pixels[2], 240, 255);
        Assert.Equal(255, t.Pixels[3]);
    }

    /// <summary>
    /// The cuts follow the PNG layout: the first 8 bytes are the signature alone, and the last 12
    /// are the end chunk (length, type and checksum, 4 bytes each).
    /// </summary>
    public static TheoryData<string, byte[]?> Undecodable => new()
    {
        { "null", null },
        { "empty", [] },
        { "text", "not an image"u8.ToArray() },
        { "a png cut short", Fixture.RedPng[..40] },
        { "a png header only", Fixture.RedPng[..8] },
        { "a jpeg cut inside its header", Fixture.BlueJpeg[..30] },
        { "a jpeg with only its start marker", Fixture.BlueJpeg[..2] },
        { "a png claiming 100000 pixels a side", WithPngWidth(100_000) },
        { "a png claiming more pixels than its data can fill", WithPngWidth(16_000) },
        { "a png whose chunk claims more bytes than there are", WithChunkLength(0x03000000) },
        { "a png without its end chunk", Fixture.RedPng[..^12] },
    };

    private static byte[] WithChunkLength(int length)
    {
        // The first chunk after IHDR (8 signature + 25 IHDR bytes).
        var b = Fixture.RedPng.ToArray();
        // Offset 33 is that chunk's length field, which PNG stores big-endian.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(33), length);
        return b;
    }

    private static byte[] WithPngWidth(int width)
    {
        var b = Fixture.RedPng.ToArray();
        // The width sits at offset 16, after the 8-byte signature and the 4-byte length and 4-byte
        // type of IHDR.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), width);
        return b;
    }

    [Theory]
    [MemberData(nameof(Undecodable))]
    public void An_undecodable_image_leaves_the_texture_as_it_was_and_reports_false(string what, byte[]? bytes)
    {
        var t = new Texture(3, 3);
        t.Fill(Color.White);
        // A copy of the pixels, so that a partial write into the same array would show.
        var (pixels, revision) = (t.Pixels.ToArray(), t.Revision);

        Assert.False(t.LoadImage(bytes), what);

        Assert.Equal((3, 3), (t.Width, t.Height));
        Assert.Equal(pixels, t.Pixels);
        Assert.Equal(revision, t.Revision);
    }

    [Fact]
    public void A_sprite_keeps_its_texture_region_and_pivot()
    {
        var t = new Texture(8, 4);
        var s = Sprite.Create(t, new UIRect(0, 0, 8, 4), new Vector2(0.5f, 0.5f));

        Assert.Same(t, s.Texture);
        Assert.Equal(8, s.Rect.Width);
        Assert.Equal(new Vector2(0.5f, 0.5f), s.Pivot);
    }
}
