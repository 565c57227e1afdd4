using System.Security.Cryptography;

namespace Corvane.Formats;

/// <summary>SHA-256 digests in the release index's text form: 64 lower-case hexadecimal digits. Thread-safe.</summary>
public static class Sha256Digest
{
    /// <summary>Digits in a digest's text form.</summary>
    public const int HexLength = SHA256.HashSizeInBytes * 2;

    private const int ReadSize = 1 << 20;

    public static string Of(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>The size and digest of a whole file, read in pieces.</summary>
    /// <exception cref="IOException">the file cannot be read.</exception>
    public static (long Size, string Sha256) OfFile(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
        return OfStream(stream);
    }

    /// <summary>The number of bytes read and their digest, from the stream's position to its end.</summary>
    public static (long Size, string Sha256) OfStream(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var buffer = new byte[ReadSize];
        long size = 0;
        int n;
        while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            hash.AppendData(buffer, 0, n);
            size += n;
        }
        return (size, Convert.ToHexStringLower(hash.GetHashAndReset()));
    }

    /// <summary>Whether a text is a digest's text form (exactly 64 digits 0-9, a-f).</summary>
    public static bool IsHex(string text) =>
        text.Length == HexLength && text.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');
}
