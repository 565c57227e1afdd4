using Corvane.GameAssets;
using Corvane.Launcher.Tests.Support;

namespace Corvane.Launcher.Tests.FileIO;

[Collection(LauncherStateCollection.Name)]
public sealed class ScrambledPackageTests
{
    // (file length, index that trades places with byte 0, or -1 when nothing moves)
    [Theory]
    [InlineData(300, 128)]
    [InlineData(5, 2)]
    [InlineData(2, 1)]
    [InlineData(1, -1)]
    [InlineData(256, 128)]
    [InlineData(257, 128)]
    [InlineData(2000, 128)]
    public void Unscrambling_xors_the_first_1024_bytes_then_trades_byte_0_with_byte_h(int length, int partner)
    {
        var original = new byte[length];
        new Random(length).NextBytes(original);
        const byte key = 0xC3;

        var expected = original.ToArray();
        for (var i = 0; i < Math.Min(length, 1024); i++) expected[i] ^= key;
        if (partner >= 0) (expected[0], expected[partner]) = (expected[partner], expected[0]);

        var buffer = original.ToArray();
        ScrambledPackage.Unscramble(buffer, key);

        Assert.Equal(expected, buffer);
        if (length >= 2)
            Assert.Equal(expected[length - 2] | (expected[length - 1] << 8), ScrambledPackage.ReadTrailer(buffer));
    }

    [Fact]
    public void Scramble_undoes_unscramble_and_built_packages_read_back_in_order_with_their_own_key()
    {
        var bytes = new byte[5000];
        new Random(7).NextBytes(bytes);
        var copy = bytes.ToArray();
        ScrambledPackage.Unscramble(copy, 0x5A);
        ScrambledPackage.Scramble(copy, 0x5A);
        Assert.Equal(bytes, copy);

        var package = ScrambledPackage.Build(
            [FileQueue.Entry("z", "last name first"), FileQueue.Entry("dir/", ""), FileQueue.Entry("dir/a", bytes)], 0x5A);
        var seen = new List<(string, int)>();
        var trailer = ScrambledPackage.Read(package.ToArray(), 0x5A, (name, data) =>
        {
            seen.Add((name, data.Length));
            return true;
        });
        Assert.Equal(2, trailer);
        Assert.Equal([("z", 15), ("dir/a", 5000)], seen);

        Assert.Throws<InvalidDataException>(() => ScrambledPackage.Read(package.ToArray(), 0xC3, (_, _) => true));
    }
}
