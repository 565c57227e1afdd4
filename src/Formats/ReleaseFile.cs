namespace Corvane.Formats;

/// <summary>
/// One file a release names: its name under the CDN path, its size in bytes and the SHA-256 of
/// its bytes as 64 lower-case hexadecimal digits. Immutable, thread-safe.
/// </summary>
public sealed record ReleaseFile
{
    /// <exception cref="ArgumentException">an empty name, a negative size, or a digest that is not 64 lower-case hex digits.</exception>
    public ReleaseFile(string name, long size, string sha256)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentOutOfRangeException.ThrowIfNegative(size);
        ArgumentNullException.ThrowIfNull(sha256);
        if (!Sha256Digest.IsHex(sha256)) throw new ArgumentException($"not a SHA-256 in 64 lower-case hex digits: \"{Cut(sha256)}\"", nameof(sha256));
        Name = name;
        Size = size;
        Sha256 = sha256;
    }

    public string Name { get; }

    public long Size { get; }

    public string Sha256 { get; }

    /// <summary>The entry for a file on disk, hashed now.</summary>
    /// <exception cref="IOException">the file cannot be read.</exception>
    public static ReleaseFile Of(string name, string path)
    {
        var (size, sha256) = Sha256Digest.OfFile(path);
        return new ReleaseFile(name, size, sha256);
    }

    /// <summary>Whether the given bytes are exactly this file.</summary>
    public bool Matches(ReadOnlySpan<byte> bytes) => bytes.Length == Size && Sha256Digest.Of(bytes) == Sha256;

    internal static string Cut(string text) => text.Length <= 80 ? text : text[..80] + "…";
}
