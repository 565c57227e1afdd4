namespace Corvane.Formats;

/// <summary>
/// The rules under which a device accepts a release index, shared by the launcher and
/// <c>corvane release verify</c>: a trusted key signed exactly these bytes, they read as an index
/// naming the expected manifest, its release is not lower than the one installed, and it has not
/// expired. The manifest itself is checked against the accepted index with <see cref="CheckManifest"/>.
/// Thread-safe.
/// </summary>
public static class ReleaseIndexCheck
{
    /// <param name="index">the index bytes, or null when the CDN served none.</param>
    /// <param name="signature">the signature bytes, or null when the CDN served none.</param>
    /// <param name="trustedKeys">base64 SubjectPublicKeyInfo keys of the installed app.</param>
    /// <param name="manifestName">the manifest name the index must name ("FileVersionAndroid.json").</param>
    /// <param name="installedRelease">the release the device last installed completely, or null when none.</param>
    /// <param name="now">the current time.</param>
    public static ReleaseIndexVerdict Check(byte[]? index, byte[]? signature, IEnumerable<string> trustedKeys,
        string manifestName, long? installedRelease, DateTimeOffset now)
    {
        ArgumentNullException.ThrowIfNull(trustedKeys);
        if (index is null) return ReleaseIndexVerdict.Refuse(ReleaseRefusal.Missing, "the CDN serves no release index");
        if (signature is null) return ReleaseIndexVerdict.Refuse(ReleaseRefusal.Unsigned, "the CDN serves no signature for the release index");
        switch (EcdsaP256Signature.Verify(index, signature, trustedKeys))
        {
            case SignatureCheckResult.Valid:
                break;
            case SignatureCheckResult.NoTrustedKey:
                return ReleaseIndexVerdict.Refuse(ReleaseRefusal.NoTrustedKey, "the app trusts no signing key");
            case SignatureCheckResult.Damaged:
                return ReleaseIndexVerdict.Refuse(ReleaseRefusal.DamagedSignature,
                    $"the signature is {signature.Length} bytes, not {EcdsaP256Signature.SignatureLength}");
            default:
                return ReleaseIndexVerdict.Refuse(ReleaseRefusal.Untrusted, "no trusted key signed this release index");
        }

        ReleaseIndex parsed;
        try
        {
            parsed = ReleaseIndexCodec.Read(index);
        }
        catch (InvalidDataException ex)
        {
            return ReleaseIndexVerdict.Refuse(ReleaseRefusal.Damaged, ex.Message);
        }
        if (parsed.Manifest.Name != manifestName)
            return ReleaseIndexVerdict.Refuse(ReleaseRefusal.WrongManifest,
                $"the index names the manifest \"{ReleaseFile.Cut(parsed.Manifest.Name)}\", not \"{manifestName}\"", parsed);
        if (installedRelease is { } installed && parsed.Release < installed)
            return ReleaseIndexVerdict.Refuse(ReleaseRefusal.Older, $"release {parsed.Release} is older than the installed release {installed}", parsed);
        if (parsed.IsExpiredAt(now))
            return ReleaseIndexVerdict.Refuse(ReleaseRefusal.Expired,
                $"release {parsed.Release} expired at {ReleaseIndexCodec.FormatExpiry(parsed.Expires)}", parsed);
        return ReleaseIndexVerdict.Accept(parsed);
    }

    /// <summary>Whether the manifest's bytes are the ones the accepted index names; null when they are, else why not.</summary>
    public static string? CheckManifest(ReleaseIndex index, ReadOnlySpan<byte> manifest)
    {
        ArgumentNullException.ThrowIfNull(index);
        if (manifest.Length != index.Manifest.Size)
            return $"the manifest is {manifest.Length} bytes, the index names {index.Manifest.Size}";
        return Sha256Digest.Of(manifest) == index.Manifest.Sha256 ? null : "the manifest's SHA-256 differs from the index";
    }
}
