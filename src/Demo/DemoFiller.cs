namespace Corvane.Demo;

/// <summary>
/// Extra content files of release 2, a few hundred KB each, so the downloads take long enough to
/// watch. Their bytes follow from their number alone, so a rebuild gives the same checksums.
/// </summary>
public static class DemoFiller
{
    public static readonly IReadOnlyList<(string Name, int Size)> Files =
    [
        ("extra/music/theme.bin", 420 * 1024),
        ("extra/music/stage1.bin", 360 * 1024),
        ("extra/voice/cn.bin", 300 * 1024),
        ("extra/effects/stars.bin", 240 * 1024),
    ];

    public static byte[] Bytes(int index, int size)
    {
        var data = new byte[size];
        // xorshift32: cheap, repeatable and incompressible enough to look like media.
        var x = 0x9E3779B9u ^ (uint)(index + 1) * 0x85EBCA6Bu;
        for (var i = 0; i < size; i++)
        {
            x ^= x << 13;
            x ^= x >> 17;
            x ^= x << 5;
            data[i] = (byte)x;
        }
        return data;
    }
}
