using Corvane.Formats;

namespace Corvane.GameAssets;

/// <summary>
/// Signing of the code package: <c>gcode.pak.sig</c> beside <c>gcode.pak</c>, in the scheme of
/// <see cref="EcdsaP256Signature"/> (the release index uses the same one). Thread-safe.
/// </summary>
public static class CodePackageSignature
{
    /// <summary>Appended to the package's path to name its signature file.</summary>
    public const string FileSuffix = EcdsaP256Signature.FileSuffix;

    /// <summary>Length of a signature file in bytes.</summary>
    public const int SignatureLength = EcdsaP256Signature.SignatureLength;

    /// <summary>The signature file that belongs to a package path.</summary>
    public static string SignaturePathFor(string packagePath) => EcdsaP256Signature.SignaturePathFor(packagePath);

    /// <summary>Makes a new P-256 key pair.</summary>
    public static CodeSigningKeyPair GenerateKeyPair() => EcdsaP256Signature.GenerateKeyPair();

    /// <summary>The public key (base64 SubjectPublicKeyInfo) of a private key in PEM.</summary>
    /// <exception cref="ArgumentException">the text is not a P-256 private key.</exception>
    public static string PublicKeyOf(string privateKeyPem) => EcdsaP256Signature.PublicKeyOf(privateKeyPem);

    /// <summary>Signs a whole package file; returns the 64 bytes of its signature file.</summary>
    /// <exception cref="ArgumentException">the text is not a P-256 private key.</exception>
    public static byte[] Sign(ReadOnlySpan<byte> package, string privateKeyPem) => EcdsaP256Signature.Sign(package, privateKeyPem);

    /// <summary>Checks a package's bytes against its signature's bytes and a list of trusted keys.</summary>
    public static SignatureCheckResult Verify(ReadOnlySpan<byte> package, ReadOnlySpan<byte> signature, IEnumerable<string> trustedKeys) =>
        EcdsaP256Signature.Verify(package, signature, trustedKeys);

    /// <summary>Checks a package file against the signature file beside it.</summary>
    /// <exception cref="IOException">the package cannot be read.</exception>
    public static SignatureCheckResult VerifyFile(string packagePath, IEnumerable<string> trustedKeys) =>
        EcdsaP256Signature.VerifyFile(packagePath, trustedKeys);
}
