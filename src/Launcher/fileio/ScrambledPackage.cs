using Corvane.Formats;

namespace Corvane.GameAssets;

/// <summary>
/// The launcher's face of the code package format; the codec itself is <see cref="CodePackageCodec"/>,
/// shared with the content tool. The key comes from the device profile and is passed in. Thread-safe.
/// </summary>
public static class ScrambledPackage
{
    /// <summary>The package key used when the device profile sets none.</summary>
    public const byte DefaultKey = CodePackageCodec.DefaultKey;

    /// <summary>How many leading bytes are XORed with the key.</summary>
    public const int XorLength = CodePackageCodec.XorLength;

    /// <summary>The exchange happens within the first this many bytes.</summary>
    public const int SwapRange = CodePackageCodec.SwapRange;

    /// <summary>Unscrambles a whole package file in place.</summary>
    public static void Unscramble(byte[] buffer, byte key) => CodePackageCodec.Unscramble(buffer, key);

    /// <summary>Scrambles a plain archive-plus-trailer in place; the inverse of <see cref="Unscramble"/>.</summary>
    public static void Scramble(byte[] buffer, byte key) => CodePackageCodec.Scramble(buffer, key);

    /// <summary>The entry-count trailer of an unscrambled package (its last two bytes, little-endian).</summary>
    /// <exception cref="InvalidDataException">the buffer is shorter than two bytes.</exception>
    public static int ReadTrailer(byte[] unscrambled) => CodePackageCodec.ReadTrailer(unscrambled);

    /// <summary>Writes a package of the entries in the given order, scrambled with <paramref name="key"/>.</summary>
    public static byte[] Build(IEnumerable<KeyValuePair<string, byte[]>> entries, byte key) => CodePackageCodec.Build(entries, key);

    /// <summary>As <see cref="Build(IEnumerable{KeyValuePair{string, byte[]}}, byte)"/>, with the trailer set to <paramref name="trailerCount"/> when given.</summary>
    public static byte[] Build(IEnumerable<KeyValuePair<string, byte[]>> entries, byte key, ushort? trailerCount) =>
        CodePackageCodec.Build(entries, key, trailerCount);

    /// <summary>Unscrambles <paramref name="package"/> in place and reads its file entries; returns the trailer count.</summary>
    /// <exception cref="InvalidDataException">the package is shorter than two bytes, or its archive is damaged.</exception>
    public static int Read(byte[] package, byte key, Func<string, byte[], bool> onEntry) => CodePackageCodec.Read(package, key, onEntry);

    /// <summary>Reads the file entries of an unscrambled package in archive order.</summary>
    /// <exception cref="InvalidDataException">the buffer is shorter than two bytes, or its archive is damaged.</exception>
    public static void ReadEntries(byte[] unscrambled, Func<string, byte[], bool> onEntry) => CodePackageCodec.ReadEntries(unscrambled, onEntry);
}
