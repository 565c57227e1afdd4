using Corvane.Formats;

namespace GamePreUpdate;

/// <summary>
/// What a downloaded file must be before it may replace the old one: the size and SHA-256 its
/// signed release names. Immutable; the worker uses it during the transfer.
/// </summary>
public sealed class DownloadCheck
{
    public DownloadCheck(ReleaseFile expected)
    {
        Expected = expected ?? throw new ArgumentNullException(nameof(expected));
    }

    public ReleaseFile Expected { get; }

    /// <summary>
    /// How many body bytes to read at most: one past the named size, so a longer or endless body is
    /// found without reading it all. An unknown length (below 0) is left as it is.
    /// </summary>
    public long ReadLimit(long declared) => declared < 0 ? declared : Math.Min(declared, Expected.Size + 1);

    /// <summary>Checks a body held in memory.</summary>
    /// <exception cref="DownloadCheckException">it is not the named file.</exception>
    public void Verify(ReadOnlySpan<byte> body)
    {
        CheckSize(body.Length);
        CheckDigest(Sha256Digest.Of(body));
    }

    /// <summary>Checks a body written to a file.</summary>
    /// <exception cref="DownloadCheckException">it is not the named file.</exception>
    /// <exception cref="IOException">the file cannot be read back.</exception>
    public void VerifyFile(string path)
    {
        CheckSize(new FileInfo(path).Length);
        CheckDigest(Sha256Digest.OfFile(path).Sha256);
    }

    private void CheckSize(long size)
    {
        // The read stops one byte past the named size, so a longer body is only known to be longer.
        if (size > Expected.Size)
            throw new DownloadCheckException($"{Expected.Name} is longer than the {Expected.Size} bytes its release names");
        if (size < Expected.Size)
            throw new DownloadCheckException($"{Expected.Name} is {size} bytes, its release names {Expected.Size}");
    }

    private void CheckDigest(string sha256)
    {
        if (sha256 != Expected.Sha256)
            throw new DownloadCheckException($"{Expected.Name} has SHA-256 {sha256}, the release names {Expected.Sha256}");
    }
}
