using System.Security.Cryptography;

namespace Corvane.Formats;

/// <summary>
/// The one signature scheme of the content (code package, release index): an ECDSA P-256
/// signature over the SHA-256 of the whole signed file, as 64 bytes: r then s, each 32 bytes
/// big-endian (IEEE P1363). The signature file sits beside the signed file, its name followed by
/// ".sig". Trusted public keys are base64 SubjectPublicKeyInfo (DER). Thread-safe.
/// </summary>
public static class EcdsaP256Signature
{
    /// <summary>Appended to the signed file's path to name its signature file.</summary>
    public const string FileSuffix = ".sig";

    /// <summary>Length of a signature file in bytes.</summary>
    public const int SignatureLength = 64;

    /// <summary>The signature file that belongs to a signed file's path.</summary>
    public static string SignaturePathFor(string signedPath) => signedPath + FileSuffix;

    /// <summary>Makes a new P-256 key pair.</summary>
    public static CodeSigningKeyPair GenerateKeyPair()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return new CodeSigningKeyPair(key.ExportPkcs8PrivateKeyPem(), Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()));
    }

    /// <summary>The public key (base64 SubjectPublicKeyInfo) of a private key in PEM.</summary>
    /// <exception cref="ArgumentException">the text is not a P-256 private key.</exception>
    public static string PublicKeyOf(string privateKeyPem)
    {
        using var key = ImportPrivateKey(privateKeyPem);
        return Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
    }

    /// <summary>Signs the whole bytes of a file; returns the 64 bytes of its signature file.</summary>
    /// <exception cref="ArgumentException">the text is not a P-256 private key.</exception>
    public static byte[] Sign(ReadOnlySpan<byte> signed, string privateKeyPem)
    {
        using var key = ImportPrivateKey(privateKeyPem);
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(signed, hash);
        return key.SignHash(hash, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
    }

    /// <summary>Checks signed bytes against their signature's bytes and a list of trusted keys.</summary>
    /// <remarks>Keys that are not base64 P-256 SubjectPublicKeyInfo are skipped.</remarks>
    public static SignatureCheckResult Verify(ReadOnlySpan<byte> signed, ReadOnlySpan<byte> signature, IEnumerable<string> trustedKeys)
    {
        ArgumentNullException.ThrowIfNull(trustedKeys);
        var keys = new List<ECDsa>();
        try
        {
            foreach (var text in trustedKeys)
                if (TryImportPublicKey(text) is { } k) keys.Add(k);
            if (keys.Count == 0) return SignatureCheckResult.NoTrustedKey;
            if (signature.Length != SignatureLength) return SignatureCheckResult.Damaged;

            Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
            SHA256.HashData(signed, hash);
            foreach (var k in keys)
                if (k.VerifyHash(hash, signature, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
                    return SignatureCheckResult.Valid;
            return SignatureCheckResult.Untrusted;
        }
        finally
        {
            foreach (var k in keys) k.Dispose();
        }
    }

    /// <summary>Checks a file against the signature file beside it.</summary>
    /// <exception cref="IOException">the signed file cannot be read.</exception>
    public static SignatureCheckResult VerifyFile(string signedPath, IEnumerable<string> trustedKeys)
    {
        var signed = File.ReadAllBytes(signedPath);
        var sigPath = SignaturePathFor(signedPath);
        if (!File.Exists(sigPath)) return SignatureCheckResult.Missing;
        byte[] signature;
        try
        {
            signature = File.ReadAllBytes(sigPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return SignatureCheckResult.Damaged;
        }
        return Verify(signed, signature, trustedKeys);
    }

    private static ECDsa ImportPrivateKey(string privateKeyPem)
    {
        ArgumentNullException.ThrowIfNull(privateKeyPem);
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(privateKeyPem);
            if (!IsP256(key)) throw new ArgumentException("the signing key is not a P-256 key", nameof(privateKeyPem));
            return key;
        }
        catch (CryptographicException ex)
        {
            key.Dispose();
            throw new ArgumentException("the signing key is not a PEM EC private key: " + ex.Message, nameof(privateKeyPem), ex);
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    private static ECDsa? TryImportPublicKey(string? base64)
    {
        if (string.IsNullOrWhiteSpace(base64)) return null;
        byte[] der;
        try
        {
            der = Convert.FromBase64String(base64.Trim());
        }
        catch (FormatException)
        {
            return null;
        }
        var key = ECDsa.Create();
        try
        {
            key.ImportSubjectPublicKeyInfo(der, out var read);
            if (read == der.Length && IsP256(key)) return key;
        }
        catch (CryptographicException)
        {
        }
        key.Dispose();
        return null;
    }

    private static bool IsP256(ECDsa key)
    {
        if (key.KeySize != 256) return false;
        var curve = key.ExportParameters(false).Curve;
        return curve.IsNamed && (curve.Oid.Value == ECCurve.NamedCurves.nistP256.Oid.Value
            || string.Equals(curve.Oid.FriendlyName, "nistP256", StringComparison.OrdinalIgnoreCase)
            || string.Equals(curve.Oid.FriendlyName, "ECDSA_P256", StringComparison.OrdinalIgnoreCase));
    }
}
